using System.Globalization;
using System.Numerics;
using KernoDevServices.Hosting;
using KernoDevServices.Voice;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using KernoEngine.Voice;
using Prismel;
using static KernoClient.SceneDemo;

namespace KernoClient;

/// <summary>
/// Two voice users in one process, on the voice server started here: both log in and join one team room, the
/// talker speaks a file through its microphone (SDL's disk driver reads it) and the hearer's speaker output is kept
/// (--voice-out writes it). The events reach script callbacks, which log them. Two pillars rise with what each one
/// says and hears. At the end the envelope of what was heard is compared with what was spoken.
/// </summary>
public static class VoiceDemo
{
    const string Room = "demo-team";
    /// <summary>Delays searched when comparing what was heard with what was spoken: logins and joins come first.</summary>
    const int MaxLagFrames = 250;

    /// <summary>The client's options; --voice-in and --voice-out are read from them.</summary>
    public static ClientOptions Options { get; set; } = new();

    public static void Build(EngineLoop loop)
    {
        LightUp(Quaternion.CreateFromYawPitchRoll(-0.5f, 0.8f, 0));
        AddOpenSky(20f);
        Add("Ground", PrimitiveMeshes.Plane(40f, 8), Lit(new Color(0.35f, 0.38f, 0.42f), 0.1f), Vector3.Zero).ReceiveShadows = true;
        var talkerPillar = Add("Talker", PrimitiveMeshes.Box(), Lit(new Color(0.85f, 0.45f, 0.2f), 0.3f), new Vector3(-1.2f, 0, 3));
        var hearerPillar = Add("Hearer", PrimitiveMeshes.Box(), Lit(new Color(0.2f, 0.55f, 0.85f), 0.3f), new Vector3(1.2f, 0, 3));
        AddMainCamera(new Vector3(0, 2.2f, -2.5f), 0.3f);
        var director = new SceneObject("Voice director").AddComponent<Director>();
        director.TalkerPillar = talkerPillar.Transform;
        director.HearerPillar = hearerPillar.Transform;
        director.Begin(Options.VoiceIn, Options.VoiceOut);
    }

    sealed class Director : Behaviour
    {
        readonly List<(string Who, string Text)> _heard = [];
        public Transform TalkerPillar = null!;
        public Transform HearerPillar = null!;
        VoiceService? _server;
        DiskVoiceAudio? _audio;
        LuaState? _lua;
        RealTimeForYouMi? _hearer;
        float[] _spoken = [];
        string? _output;
        bool _talkerJoining;

        public void Begin(string? input, string? output)
        {
            _output = output;
            _spoken = input is null ? SampleSpeech() : VoiceWav.Read(input);
            Log.Info($"VoiceDemo: speaking {(input ?? "the sample speech")} ({_spoken.Length / (double)VoiceFormat.SampleRate:0.0} s)");
            _server = new VoiceService(DevServiceOptions.Development with { Log = line => Log.Info("VoiceDemo server: " + line) });
            _server.StartAsync(0, CancellationToken.None).GetAwaiter().GetResult();
            BuildSettings.SetCurrent(BuildSettings.Current.With(new Dictionary<string, string> { ["VoiceServer"] = $"{_server.Host}:{_server.Port}" }));
            _audio = DiskVoiceAudio.Open(_spoken);

            _lua = new LuaState();
            _lua.Expose(ScriptExposure.Configuration);
            _lua.Register("demoHeard", l =>
            {
                var (who, text) = (l.ToString(1) ?? "", l.ToString(2) ?? "");
                Log.Info($"VoiceDemo: {who} event \"{text}\"");
                _heard.Add((who, text));
                return 0;
            });
            var manager = GCloudVoiceManager.GetInstance();
            manager.RealTimeBase = new RealTimeForYouMi();
            _lua.DoString($$"""
                hearerEvent = function(text) demoHeard('hearer', text) end
                local voice = GCloudVoiceManager.GetInstance()
                voice:Login('{{VoiceService.DevelopmentAppId}}', '{{VoiceService.DevelopmentAppKey}}', 'talker', function(text) demoHeard('talker', text) end, '')
                """, "VoiceDemo");
            _hearer = new RealTimeForYouMi();
            _hearer.Login(VoiceService.DevelopmentAppId, VoiceService.DevelopmentAppKey, "hearer", _lua.Globals.Get<EventUtils.EventWithString>("hearerEvent")!, "");
        }

        bool Heard(string who, string text) => _heard.Contains((who, text));

        protected override void Update()
        {
            GCloudVoiceManager.GetInstance().Update();
            if (_hearer is null || _lua is null) return;
            if (Heard("hearer", "InitSuccess,") && _hearer.GetMicState())
            {
                // The hearer only listens: its microphone is muted and the recording device given up.
                _hearer.SetReleaseMicWhenMute(true);
                _hearer.OnCloseMic();
                _hearer.OnJoinRoom("Team", Room, false, 0);
            }
            if (!_talkerJoining && Heard("talker", "InitSuccess,") && Heard("hearer", $"JoinRoomSuccess,{Room},hearer"))
            {
                _talkerJoining = true;
                _lua.DoString($"local voice = GCloudVoiceManager.GetInstance() voice:OnCloseSpeake() voice:OnJoinRoom('Team', '{Room}', false, 0)", "VoiceDemo");
            }
            var talker = (GCloudVoiceManager.GetInstance().RealTimeBase as RealTimeForYouMi)?.Client;
            Rise(TalkerPillar, talker?.Microphone?.Level ?? 0);
            Rise(HearerPillar, _hearer.Client?.Speaker?.Level ?? 0);
        }

        static void Rise(Transform pillar, float level)
        {
            var height = 0.2f + level * 12f;
            pillar.LocalScale = new Vector3(0.8f, height, 0.8f);
            pillar.Position = new Vector3(pillar.Position.X, height / 2, pillar.Position.Z);
        }

        protected override void OnDestroy()
        {
            GCloudVoiceManager.GetInstance().LoginOut();
            _hearer?.LoginOut();
            if (_audio is { } audio)
            {
                audio.Dispose();
                Report(audio.Heard);
            }
            _lua?.Dispose();
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        void Report(float[] heard)
        {
            if (_output is { } path)
            {
                VoiceWav.Write(path, heard);
                Log.Info($"VoiceDemo: wrote what the hearer heard to {path} ({heard.Length / (double)VoiceFormat.SampleRate:0.0} s)");
            }
            var spokenSent = Math.Min(_spoken.Length, heard.Length);
            var (correlation, lag) = SpeechSignal.EnvelopeMatch(_spoken.AsSpan(0, spokenSent), heard, MaxLagFrames);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"VoiceDemo: envelope correlation of heard and spoken {correlation:0.000} at a delay of {lag * VoiceFormat.FrameMilliseconds} ms from the start of the output"));
        }

        /// <summary>Half a second of silence, then six seconds of speech-like syllables.</summary>
        static float[] SampleSpeech() => [.. new float[VoiceFormat.SampleRate / 2], .. SpeechSignal.Generate(6)];
    }
}
