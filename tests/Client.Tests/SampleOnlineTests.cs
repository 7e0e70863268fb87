using KernoTestSupport;
using System.Numerics;
using System.Text;
using Corvane.UI;
using Google.Protobuf;
using KernoDevServices.GameServer;
using KernoEngine.Assets;
using KernoDevServices.Hosting;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Navigation;
using KernoEngine.Rendering;
using KernoPacker.Bundles;
using KernoEngine.Scripting;
using KernoEngine.UI;
using Prismel;

namespace KernoClient.Tests;

/// <summary>
/// The sample's online side as the game runs it: its content scripts in a Lua state exposed as the core exposes its
/// own, its views from content/bundles, frames that pump the connection and voice before the scripts' update, the
/// development services with their bots, and a navigation mesh under the bots' loop.
/// </summary>
[Collection(ConsoleCapture.Name)]
public sealed class SampleOnlineTests : IAsyncLifetime
{
    // The scripts start under a name of their own; in the world the player is the account given at the login.
    const string Session = "sample-online";
    const string Account = "Aster";
    static readonly string Content = ContentModules.ContentFolder;
    static readonly string[] Bots = ["Lina", "Borin", "Mei", "Tuan"];

    readonly List<(string Text, LogType Type)> _log = [];
    readonly int _thread = Environment.CurrentManagedThreadId;
    EngineLoop _loop = null!;
    LuaState _lua = null!;
    DevServiceHost _host = null!;

    public async Task InitializeAsync()
    {
        Log.MessageReceived += OnLog;
        var settings = BuildSettings.Load(Path.Combine(Content, "settings.json"), _ => null);
        _host = await DevServiceHost.StartAsync(DevServiceOptions.Development with
        {
            Game = new GameOptions { Bots = GameOptions.SampleBots, BotTickMilliseconds = 50, BotChatTicks = 3, SocketXorTable = Convert.ToHexStringLower([.. settings.SocketXorTable]) },
        });
        BuildSettings.SetCurrent(settings.With(new Dictionary<string, string> { ["VoiceServer"] = $"{_host.Voice.Host}:{_host.Voice.Port}" }));
        ServerConfig.ChangeServerInfo(_host.Game.Host, _host.Game.Port);
        _loop = new EngineLoop().MakeCurrent();
        Application.Settings.SetString("Sample.Account", Account);
    }

    public async Task DisposeAsync()
    {
        GCloudVoiceManager.GetInstance().LoginOut();
        ClientSocket.GetInstance().OnDestroy();
        NavMesh.RemoveAllNavMeshData();
        _lua?.Dispose();
        _loop.Dispose();
        await _host.DisposeAsync();
        AssetDataPath.ChannelStatus = 1;
        Application.Settings.DeleteKey("Sample.Account");
        Log.MessageReceived -= OnLog;
    }

    [Fact]
    public void BotsWalkAndChat_ThePlayerChatsWithLinksAndStickers_JoinsVoice_AndLivesThroughADrop()
    {
        StartScripts(market: 14);
        BakeGround();
        using var assets = ViewAssets();
        foreach (var view in (string[])["ChatPanel", "PlayerNames"]) _lua.Globals.Set(view, View(view));
        _lua.Globals.Set("Hero", assets.Bundle);
        // The world opens once the connection has logged in under the scripts' own name.
        RunUntil(() => _log.Any(l => l.Text.StartsWith($"GameNet: logged in as {Session} ", StringComparison.Ordinal)));
        // A line sent under that name just before goes out after the login as the account, and comes back as the player's own.
        Lua("require('net/GameNet').SendChat('on my way') local View = KernoEngine.Assets.View require('net/Online').Begin(View.Load(ChatPanel), Hero, View.Load(PlayerNames), 1.5)");
        RunUntil(() => _log.Any(l => l.Text.EndsWith("chat #3 answered: broadcast back on my way", StringComparison.Ordinal)));
        Assert.Contains("on my way", SentChats());
        Assert.DoesNotContain(_log, l => l.Text == $"Chat: received {Session}");

        // Every bot gets a hero figure in clothes of its own colour that its agent walks on the mesh, running, and
        // each one's greeting arrives.
        RunUntil(() => Bots.All(b => Logged($"Chat: received {b}") && Figure(b)?.GetComponent<NavMeshAgent>() is { HasPath: true }
            && Figure(b)!.GetComponent<KernoEngine.Animation.Animation>()!.IsPlaying("Run")));
        Assert.Equal(Bots.Length, Bots.Select(b => Cloth(Figure(b)!)).Distinct().Count());
        Assert.DoesNotContain(new Color(0.2f, 0.32f, 0.62f, 1), Bots.Select(b => Cloth(Figure(b)!)));
        var panel = SceneObject.Find("ChatPanel")!.Transform;
        var lines = panel.Find("Messages/Viewport/Content")!;
        Assert.Contains(Texts(lines), t => t.StartsWith("<color=#", StringComparison.Ordinal) && t.Contains(">Lina</color>: ", StringComparison.Ordinal));

        // The item and sticker buttons put their tokens in the input; Enter sends them as a link and a sticker.
        var input = panel.Find("Input")!.SceneObject.GetComponent<InputField>()!;
        Press(panel, "ItemButton");
        Press(panel, "StickerButton");
        Assert.Equal("[Iron Sword][#4000]", input.Text);
        input.OnSubmit.Invoke(input.Text);
        Assert.Equal("", input.Text);
        Assert.True(Logged("Chat: sent [Iron Sword][#4000]"));
        RunUntil(() => SentChats().Contains("<a href=item:1001>[Iron Sword]</a><quad name=4000 size=30 width=1 frame=3,0.2/>"));

        // The line shows the player's name and the link in their colours, and the sticker as an image of sprite 4000
        // that moves on to 4001.
        var mine = lines.Children.Select(c => c.SceneObject.GetComponent<LinkImageText>()!).Last(l => l.text.Contains($">{Account}</color>:", StringComparison.Ordinal));
        Assert.Equal("<color=#7ec8ff>Aster</color>: <color=#ffcc33>[Iron Sword]</color><quad name=4000 size=30 width=1 frame=3,0.2/>", Spaced(mine.text));
        var sticker = mine.Transform.Find("Image")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("4000", sticker.Sprite!.Name);
        RunUntil(() => sticker.Sprite?.Name == "4001");
        // Once the line's mesh is built the image stands on its glyph, behind the name and the link.
        mine.GetMesh();
        var width = mine.RectTransform.Rect.Width;
        Assert.InRange(sticker.RectTransform.AnchoredPosition.X + width / 2, width / 3, width);

        // A click on the name does nothing; a click on the link shows the item's name.
        var link = Assert.Single(mine.HrefInfos).boxes[0];
        Click(mine, new Vector2(link.X - 40, link.Center.Y));
        Assert.False(panel.Find("ItemInfo")!.SceneObject.ActiveSelf);
        Click(mine, link.Center);
        Assert.True(Logged("Chat: link item:1001 opened"));
        Assert.Equal("Item: [Iron Sword]", panel.Find("ItemInfo/Text")!.SceneObject.GetComponent<Text>()!.Value);

        // The voice button joins the team room and shows it in its text and fill; a second press leaves.
        var outside = VoiceFill(panel);
        Press(panel, "VoiceButton");
        RunUntil(() => Logged("Voice: joined team room"));
        Assert.Equal("sample-team", _host.Voice.Member(Account)!.Room);
        RunUntil(() => ButtonText(panel, "VoiceButton") is "Team voice: speaking" or "Team voice: muted");
        Assert.NotEqual(outside, VoiceFill(panel));
        Press(panel, "VoiceButton");
        RunUntil(() => Logged("Voice: left team room"));
        Assert.Null(_host.Voice.Member(Account)!.Room);
        Assert.Equal("Join voice", ButtonText(panel, "VoiceButton"));
        Assert.Equal(outside, VoiceFill(panel));

        // The drop the world asks for shows on the connection line; what is typed meanwhile still goes out.
        RunUntil(() => Logged("Online: reconnecting"));
        Assert.True(panel.Find("Connection")!.SceneObject.ActiveSelf);
        Assert.Equal("Connection lost, reconnecting…", panel.Find("Connection/Text")!.SceneObject.GetComponent<Text>()!.Value);
        input.Text = "still here";
        input.OnSubmit.Invoke(input.Text);
        var heardBefore = _log.Count(l => l.Text.StartsWith("Chat: received", StringComparison.Ordinal));
        RunUntil(() => Logged("Online: reconnected"));
        Assert.Equal("Reconnected", panel.Find("Connection/Text")!.SceneObject.GetComponent<Text>()!.Value);
        RunUntil(() => SentChats().Contains("still here"));

        // Bots and chat go on after the reconnection; the line goes away.
        var lina = Figure("Lina")!.Transform.Position;
        RunUntil(() => _log.Count(l => l.Text.StartsWith("Chat: received", StringComparison.Ordinal)) > heardBefore + 1
            && Vector3.Distance(Figure("Lina")!.Transform.Position, lina) > 0.5f
            && !panel.Find("Connection")!.SceneObject.ActiveSelf);
        Assert.Equal(2, _host.Game.ConnectionsAccepted);
        Assert.Equal(0, _host.Game.Session(Account)!.Duplicates);
        Assert.DoesNotContain(_log, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    public static TheoryData<int> Markets => [1, 2, 3, 5, 14];

    [Theory]
    [MemberData(nameof(Markets))]
    public void EveryMarketHasEveryOnlineTextOfItsOwn(int market)
    {
        StartScripts(market);
        var results = Lua("""
            local own = require 'net/OnlineTexts'
            local keys, count = {}, 0
            for key, value in pairs(getmetatable(own) and getmetatable(own).__index or own) do
              local mine = rawget(own, key)
              if mine == nil then return 'missing ' .. key end
              if type(mine) == 'table' then
                for id in pairs(value) do if (mine[id] or '') == '' then return 'missing item ' .. id end end
              end
              keys[#keys + 1] = key
              count = count + 1
            end
            return count, own.send, own.reconnecting
            """);
        Assert.True(results[0] is long and > 0, $"{results[0]}");
        var english = market == 14;
        Assert.Equal(english, (string)results[1]! == "Send");
        Assert.Equal(english, ((string)results[2]!).All(c => c < 128 || c == '…'));
    }

    void StartScripts(int market)
    {
        AssetDataPath.ChannelStatus = market;
        _lua = new LuaState();
        _lua.Expose(ScriptExposure.Configuration);
        _lua.SetModuleSource(ContentModules.Read);
        _lua.DoString("require('net/GameNet').Start { session = '" + Session + "', dropAfter = 600, reconnectDelay = 0.2 }", "SampleOnlineTests");
        var frame = new SceneObject("CoreFrame").AddComponent<CoreFrame>();
        frame.Lua = _lua;
        frame.Updates = [((LuaTable)_lua.DoString("return require 'net/GameNet'")[0]!).GetFunction("Update")!, ((LuaTable)_lua.DoString("return require 'net/Online'")[0]!).GetFunction("Update")!];
    }

    object?[] Lua(string code) => _lua.DoString(code, "SampleOnlineTests");

    /// <summary>What the views refer to and the character bundle, as the packed bundles hold them: the panel sprite and the hero model.</summary>
    static AssetBundleLease ViewAssets()
    {
        var writer = new ArchiveWriter("online/assets");
        BundleEntryReader.Read(new BundleEntrySource("Assets/Characters/Hero.glb", ArchiveEntryType.Mesh, Path.Combine(Content, "bundles", "models", "hero.glb"))).AddTo(writer);
        using (var panel = Texture2D.Decode(File.ReadAllBytes(Path.Combine(Content, "bundles", "textures", "panel.png")), out _)!)
            writer.AddTexture("Assets/UI/Common/panel.png", panel);
        writer.Add("Assets/UI/Common/panel.sprite", ArchiveEntryType.Sprite, File.ReadAllBytes(Path.Combine(Content, "bundles", "sprites", "panel.sprite.json")));
        return new AssetBundleLease(AssetBundle.LoadFromMemory(writer.ToArray()));
    }

    sealed record AssetBundleLease(AssetBundle Bundle) : IDisposable
    {
        public void Dispose() => Bundle.Unload(true);
    }

    /// <summary>A flat walkable square under the whole bot loop.</summary>
    static void BakeGround()
    {
        Vector3[] corners = [new(-40, 0, -20), new(40, 0, -20), new(40, 0, 70), new(-40, 0, 70)];
        NavMesh.AddNavMeshData(NavMeshBaker.Bake("Ground", corners, [0, 2, 1, 0, 3, 2], new NavMeshBuildSettings()));
    }

    void RunUntil(Func<bool> done, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the awaited state did not come; logged:\n" + string.Join("\n", _log.Select(l => l.Text)));
            _loop.Tick();
            Thread.Sleep(2);
        }
    }

    bool Logged(string line) => _log.Any(l => l.Text == line);

    static SceneObject? Figure(string name) => SceneObject.Find(name);

    static Color Cloth(SceneObject figure) =>
        figure.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterials.Single(m => m!.Name == "Cloth")!.Color;

    static void Press(Transform panel, string button)
    {
        var corv = panel.Find(button)!.SceneObject.GetComponent<CorvButton>()!;
        corv.OnClick.Invoke(corv);
    }

    /// <summary>A click at a point in the label's own space, as the event system hands it over.</summary>
    static void Click(LinkImageText label, Vector2 local)
    {
        var at = label.RectTransform.TransformPoint(new Vector3(local, 0));
        label.OnPointerClick(new PointerEventData(null) { Position = new Vector2(at.X, at.Y) });
    }

    static string ButtonText(Transform panel, string button) => panel.Find(button + "/Text")!.SceneObject.GetComponent<Text>()!.Value;

    static Color VoiceFill(Transform panel) => panel.Find("VoiceButton")!.SceneObject.GetComponent<Image>()!.Color;

    static IEnumerable<string> Texts(Transform lines) =>
        lines.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => Spaced(c.SceneObject.GetComponent<LinkImageText>()!.text));

    /// <summary>A shown text with the no-break spaces the label puts in turned back into spaces.</summary>
    static string Spaced(string text) => text.Replace('\u00A0', ' ');

    /// <summary>The texts of the chats the server took from the player, unsealed.</summary>
    string[] SentChats() =>
        [.. (_host.Game.Session(Account)?.Accepted ?? []).Where(f => f.ProtoId == GameProtocol.Chat).Select(f => Unseal(f.Body))];

    static string Unseal(byte[] body)
    {
        var input = new CodedInputStream(body);
        var (key, sealedText) = (0, Array.Empty<byte>());
        for (uint tag; (tag = input.ReadTag()) != 0;)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 3: key = (int)input.ReadUInt32(); break;
                case 4: sealedText = input.ReadBytes().ToByteArray(); break;
                default: input.SkipLastField(); break;
            }
        }
        var xor = BuildSettings.Current.SocketXorTable[key];
        return Encoding.UTF8.GetString([.. sealedText.Select(b => (byte)(b ^ xor))]);
    }

    static string View(string name) => Path.Combine(Content, "bundles", "views", name + ".view.json");

    void OnLog(string text, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_log) _log.Add((text, type));
    }

    /// <summary>The core's frame: the connection's pumps and voice, then the scripts' updates; after it, the bridge's release.</summary>
    sealed class CoreFrame : Behaviour
    {
        public LuaState? Lua { get; set; }
        public LuaFunctionRef[] Updates { get; set; } = [];

        protected override void Update()
        {
            ClientSocket.GetInstance().Run();
            GCloudVoiceManager.GetInstance().Update();
            foreach (var update in Updates) update.Call();
        }

        protected override void LateUpdate() => Lua?.ReleaseUnused();
    }
}
