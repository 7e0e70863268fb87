using KernoEngine.Audio;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.UI;
using KernoEngine.Video;

/// <summary>
/// Plays a video into an interface raw image: the engine's video player draws into a render texture shown by the
/// image, its sound goes through an audio source on the same object. Everything is created by the first
/// <see cref="CreateVideoPlayer(RawImage, int, int, bool)"/> and kept for the component's life.
/// </summary>
public class VideoComponent : Behaviour
{
    RenderTexture? _texture;
    AudioSource? _audio;
    VideoPlayer? _player;
    bool _isWaitPlayer;

    public RenderTexture? Texture => _texture;
    public AudioSource? Audio => _audio;
    public VideoPlayer? Player => _player;

    public void CreateVideoPlayer(RawImage image, int width, int height) => CreateVideoPlayer(image, width, height, false);

    public void CreateVideoPlayer(RawImage image, int width, int height, bool isClip)
    {
        if (_player is not null) return;
        _texture = new RenderTexture(width, height, depthBits: 0);
        _audio = SceneObject.AddComponent<AudioSource>();
        _player = SceneObject.AddComponent<VideoPlayer>();
        _player.Source = isClip ? VideoSource.VideoClip : VideoSource.Url;
        _player.PlayOnAwake = false;
        _player.WaitForFirstFrame = true;
        _player.TargetTexture = _texture;
        _player.AspectRatio = VideoFit.FitHorizontally;
        _player.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        _player.ControlledAudioTrackCount = 1;
        _player.EnableAudioTrack(0, true);
        _player.SetTargetAudioSource(0, _audio);
        _player.IsLooping = true;
        image.Texture = _texture;
    }

    public void PlayVideoByPath(string url)
    {
        if (_player is null) return;
        _player.Url = url;
        PlayOrPrepare(_player);
    }

    public void PlayVideoByClip(VideoClip clip)
    {
        if (_player is null) return;
        _player.Clip = clip;
        PlayOrPrepare(_player);
    }

    void PlayOrPrepare(VideoPlayer player)
    {
        if (player.IsPrepared)
        {
            player.Play();
            return;
        }
        player.Prepare();
        _isWaitPlayer = true;
    }

    protected override void Update()
    {
        if (!_isWaitPlayer || _player is null || !_player.IsPrepared) return;
        _player.Play();
        _isWaitPlayer = false;
    }

    protected override void OnDestroy()
    {
        if (_texture is not null) Destroy(_texture);
    }
}
