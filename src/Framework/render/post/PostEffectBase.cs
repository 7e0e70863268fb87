using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel;

/// <summary>The base of an image effect that owns one shader (found by <see cref="_shaderName"/>) and one material.</summary>
public abstract class PostEffectBase : Behaviour
{
    protected Shader? _shader;
    protected Material? _material;
    protected string _shaderName = "";
    protected bool _supported;
    protected Transform? _tr;
    protected Camera? _camera;

    protected override void Awake()
    {
        _tr = Transform;
        _camera = GetComponent<Camera>();
    }

    /// <summary>Destroys the material at once.</summary>
    protected override void OnDisable()
    {
        DestroyImmediate(_material);
        _material = null;
    }

    /// <summary>Whether the device and the shader can draw this effect; a yes is remembered.</summary>
    public virtual bool Supported()
    {
        if (_supported) return true;
        if (!GraphicsDevice.HasCurrent) return false;
        _shader ??= ShaderCache.Find(_shaderName);
        _supported = _shader is not null && _shader && !_shader.IsError;
        return _supported;
    }

    /// <summary>Finds the shader when none is held and makes the material once; false when the shader is missing or cannot draw.</summary>
    public virtual bool CreateResources()
    {
        _shader ??= ShaderCache.Find(_shaderName);
        if (_shader is null || !_shader || _shader.IsError) return false;
        _material ??= new Material(_shader) { Name = _shaderName };
        return true;
    }
}
