/*
 * Loads the model and turns the named clip's translation, rotation and scale channels into flat
 * arrays of times and four-component values. The constructor picks a mirroring function per
 * channel kind and Add applies it to every key, so a reader of Channels needs no further
 * conversion. Channels for other properties are skipped.
 */
using System.Numerics;
using SharpGLTF.Animations;
using SharpGLTF.Schema2;

namespace KernoCharacter.Bench;

/// <summary>
/// One clip's keyframes read straight from the model file for the raw loop: per animated node (by name) its channels'
/// times and values, mirrored into the engine's left-handed space as the importer does (X flipped).
/// </summary>
internal sealed class HeroKeys
{
    /// <summary>
    /// Times and Values run in parallel. Kind is 0 for translation, 1 for rotation and 2 for scale;
    /// Step holds a key's value until the next key.
    /// </summary>
    public sealed record Channel(string Node, int Kind, bool Step, float[] Times, Vector4[] Values);

    public HeroKeys(string file, string clip)
    {
        var model = ModelRoot.Load(file);
        var animation = model.LogicalAnimations.FirstOrDefault(a => a.Name == clip) ?? throw new InvalidDataException($"{file}: no animation '{clip}'");
        foreach (var channel in animation.Channels)
        {
            var node = channel.TargetNode.Name;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    Add(node, 0, channel.GetTranslationSampler(), v => new Vector4(-v.X, v.Y, v.Z, 0));
                    break;
                case PropertyPath.rotation:
                    // Flipping X keeps a rotation axis's X part and negates Y and Z.
                    Add(node, 1, channel.GetRotationSampler(), q => new Vector4(q.X, -q.Y, -q.Z, q.W));
                    break;
                case PropertyPath.scale:
                    Add(node, 2, channel.GetScaleSampler(), v => new Vector4(v.X, v.Y, v.Z, 0));
                    break;
            }
        }
        // The latest last key of the channels; Max throws if the clip yielded none.
        Length = Channels.Max(c => c.Times[^1]);
    }

    public List<Channel> Channels { get; } = [];
    public float Length { get; }

    void Add<T>(string node, int kind, IAnimationSampler<T> sampler, Func<T, Vector4> mirror)
    {
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE) throw new NotSupportedException($"{node}: the raw loop samples linear and step keys only");
        var keys = sampler.GetLinearKeys().ToArray();
        Channels.Add(new Channel(node, kind, sampler.InterpolationMode == AnimationInterpolationMode.STEP,
            [.. keys.Select(k => k.Key)], [.. keys.Select(k => mirror(k.Value))]));
    }
}
