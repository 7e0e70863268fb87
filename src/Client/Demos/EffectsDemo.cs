/*
 * Sets up a row of particle effects and a swinging blade in a lit scene, with a masked interface
 * panel over it. Build lays out light, ground, plinths and camera, makes one soft dot texture that
 * the particle effects share, and calls one method per exhibit. Those methods get a particle
 * system from Effect, a material from Additive or Blended, and their colour and size keys from
 * Fade and Curve, then fill in the modules. Dot, Ring and ExplosionSheet compute their textures in
 * code, so no image files are loaded. After Build the engine's components run the effects by
 * themselves.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Particles;
using KernoEngine.Rendering;
using KernoEngine.UI;
using KernoEngine.Text;
using Prismel.WeaponTrail;
using static KernoClient.SceneDemo;
using Player = KernoEngine.Animation.Animation;
using WrapMode = KernoEngine.Animation.WrapMode;

namespace KernoClient;

/// <summary>
/// A gallery of effects in the lit scene, left to right: a looping fire, a burst of sparks each second, a blade
/// swinging with a weapon trail, a rising aura changing colour and size over its life, a flip-book explosion with
/// sparks born from it; and over it an interface panel whose particles are clipped to the panel.
/// </summary>
public static class EffectsDemo
{
    const string ShaderName = "Kerno/Particles";

    public static void Build(EngineLoop loop)
    {
        LightUp(Quaternion.CreateFromYawPitchRoll(-2.4f, 0.7f, 0));
        AddOpenSky(20f);
        Add("Ground", PrimitiveMeshes.Plane(240f, 24), Lit(new Color(0.3f, 0.34f, 0.3f), 0.05f), Vector3.Zero).ReceiveShadows = true;
        var stone = Lit(new Color(0.5f, 0.48f, 0.46f), 0.2f);
        // Plinths are 0.2 high and centred at y 0.1, so their tops lie at y 0.2, the height at
        // which the fire and the aura start. The blade has none: it stands at x 0, one unit
        // further back.
        foreach (var x in new[] { -4.5f, -1.5f, 1.5f, 4.5f })
            Add("Plinth", PrimitiveMeshes.Box(), stone, new Vector3(x, 0.1f, 6f)).Transform.LocalScale = new Vector3(1.2f, 0.2f, 1.2f);
        AddMainCamera(new Vector3(0, 2.2f, -3.2f), 0.16f);

        var dot = Dot(64);
        Fire(new Vector3(-4.5f, 0.2f, 6f), dot);
        Burst(new Vector3(-1.5f, 1.2f, 6f), dot);
        Swing(new Vector3(0f, 0f, 7f));
        Aura(new Vector3(1.5f, 0.2f, 6f), dot);
        Explosion(new Vector3(4.5f, 1.3f, 6f), dot);
        MaskedPanel(dot);
    }

    /// <summary>
    /// Starts from the same material as Blended and only adds the keyword, so overlapping particles
    /// add up to brighter light instead of covering one another.
    /// </summary>
    static Material Additive(Texture texture)
    {
        var material = Blended(texture);
        material.EnableKeyword("PARTICLES_ADDITIVE");
        return material;
    }

    static Material Blended(Texture texture) => new(Shader.Find(ShaderName) ?? Shader.CreateErrorStandIn(ShaderName)) { MainTexture = texture };

    /// <summary>
    /// Position is local: without a parent it is a place in the world, with one it is relative to
    /// that parent. The system comes back with its default settings, and callers change only the
    /// modules they need.
    /// </summary>
    static ParticleSystem Effect(string name, Vector3 position, Material material, Transform? parent = null)
    {
        var so = new SceneObject(name, typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        if (parent is not null) so.Transform.SetParent(parent, worldPositionStays: false);
        so.Transform.LocalPosition = position;
        so.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = material;
        return so.GetComponent<ParticleSystem>()!;
    }

    /// <summary>
    /// Splits each colour into a colour key and an alpha key at the same time. Alpha is set to 1 in
    /// the colour key because opacity travels in its own list: (1, 0.9, 0.5, 0) at time 0 becomes
    /// an opaque yellow key and an alpha key of 0.
    /// </summary>
    static Gradient Fade(params (Color Color, float Time)[] colors)
    {
        var gradient = new Gradient();
        gradient.SetKeys([.. colors.Select(c => new GradientColorKey(c.Color with { A = 1 }, c.Time))],
            [.. colors.Select(c => new GradientAlphaKey(c.Color.A, c.Time))]);
        return gradient;
    }

    /// <summary>
    /// Times run from 0 at a particle's birth to 1 at its death, and callers list them in rising
    /// order.
    /// </summary>
    static AnimationCurve Curve(params (float Time, float Value)[] keys) => new([.. keys.Select(k => new Keyframe(k.Time, k.Value))]);

    static void Fire(Vector3 at, Texture dot)
    {
        var fire = Effect("Fire", at, Additive(dot));
        // A cone emits along its local +Z; a quarter turn back about X points that axis straight
        // up.
        fire.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var main = fire.Main;
        (main.StartLifetime, main.StartSpeed, main.StartSize) = (new MinMaxCurve(0.6f, 1.1f), new MinMaxCurve(1.2f, 2.2f), new MinMaxCurve(0.45f, 0.8f));
        main.StartRotation = new MinMaxCurve(0, MathF.Tau);
        main.SimulationSpace = ParticleSystemSimulationSpace.World;
        (fire.Shape.ShapeType, fire.Shape.Radius, fire.Shape.Angle) = (ParticleSystemShapeType.Cone, 0.3f, 12f);
        // With lives averaging 0.85 seconds, 70 a second keeps about 60 flames alive at once.
        fire.Emission.RateOverTime = 70f;
        fire.ColorOverLifetime.Enabled = true;
        // Alpha is 0 at both ends of the life, so flames fade in and out instead of popping. The
        // additive material makes the dense lower part look hottest.
        fire.ColorOverLifetime.Color = new MinMaxGradient(Fade((new Color(1f, 0.9f, 0.5f, 0f), 0f), (new Color(1f, 0.65f, 0.15f, 0.9f), 0.15f),
            (new Color(0.95f, 0.25f, 0.05f, 0.6f), 0.6f), (new Color(0.3f, 0.05f, 0.02f, 0f), 1f)));
        fire.SizeOverLifetime.Enabled = true;
        // The curve multiplies the start size: a flame of 0.8 is born at 0.48, reaches 0.8 at 30%
        // of its life and shrinks to 0.16.
        fire.SizeOverLifetime.Size = new MinMaxCurve(1f, Curve((0, 0.6f), (0.3f, 1f), (1, 0.2f)));
        fire.RotationOverLifetime.Enabled = true;
        fire.RotationOverLifetime.Z = new MinMaxCurve(-1.5f, 1.5f);
        (fire.Noise.Enabled, fire.Noise.Strength, fire.Noise.Frequency, fire.Noise.ScrollSpeed) = (true, 0.5f, 0.8f, 2f);
        // Prewarming starts the fire as if it had already been burning, so the first frame does
        // not show an empty plinth.
        fire.Main.Prewarm = true;
    }

    static void Burst(Vector3 at, Texture dot)
    {
        var sparks = Effect("Burst", at, Additive(dot));
        var main = sparks.Main;
        (main.Duration, main.StartLifetime, main.StartSpeed, main.StartSize) = (1f, new MinMaxCurve(0.8f, 1.4f), new MinMaxCurve(3f, 6f), new MinMaxCurve(0.1f, 0.18f));
        main.StartColor = new MinMaxGradient(new Color(1f, 0.95f, 0.6f), new Color(0.5f, 0.8f, 1f));
        main.GravityModifier = 0.5f;
        (sparks.Shape.ShapeType, sparks.Shape.Radius) = (ParticleSystemShapeType.Sphere, 0.1f);
        sparks.Emission.RateOverTime = 0f;
        // With the steady rate at 0, this burst is the only source. It fires at time 0 of a
        // one-second cycle, and since sparks live up to 1.4 seconds, the last of one burst overlap
        // the next.
        sparks.Emission.SetBursts([new ParticleSystem.Burst(0f, new MinMaxCurve(80f, 110f))]);
        (sparks.LimitVelocityOverLifetime.Enabled, sparks.LimitVelocityOverLifetime.Limit, sparks.LimitVelocityOverLifetime.Dampen) = (true, 1.5f, 0.04f);
        sparks.ColorOverLifetime.Enabled = true;
        sparks.ColorOverLifetime.Color = new MinMaxGradient(Fade((Color.White, 0f), (new Color(1f, 0.6f, 0.2f, 0.8f), 0.6f), (new Color(1f, 0.2f, 0.1f, 0f), 1f)));
        // Stretched particles are drawn along their velocity, so the streaks shorten as the speed
        // limit slows the sparks.
        var renderer = sparks.GetComponent<ParticleSystemRenderer>()!;
        (renderer.RenderMode, renderer.LengthScale, renderer.VelocityScale) = (ParticleSystemRenderMode.Stretch, 1.2f, 0.08f);
    }

    /// <summary>A blade on an arm, swung by a clip made here, with the weapon trail drawn through its base and tip during each swing.</summary>
    static void Swing(Vector3 at)
    {
        var rig = new SceneObject("Blade rig", typeof(Player));
        rig.Transform.Position = at;
        // The scale reaches everything under the rig: the arm's pivot at 0.9 ends up 1.26 above
        // the ground.
        rig.Transform.LocalScale = new Vector3(1.4f);
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(rig.Transform, worldPositionStays: false);
        arm.LocalPosition = new Vector3(0, 0.9f, 0);
        // Centred at 0.75 and 1.3 long, the blade runs from 0.1 to 1.4 along the arm; the trail's
        // tip point at 1.4 has to follow if this changes.
        var blade = Add("Blade", PrimitiveMeshes.Box(), Lit(new Color(0.8f, 0.82f, 0.9f), 0.8f), new Vector3(0, 0.75f, 0), arm.SceneObject);
        blade.Transform.LocalScale = new Vector3(0.07f, 1.3f, 0.03f);
        Add("Guard", PrimitiveMeshes.Box(), Lit(new Color(0.55f, 0.4f, 0.2f), 0.3f), new Vector3(0, 0.08f, 0), arm.SceneObject)
            .Transform.LocalScale = new Vector3(0.3f, 0.05f, 0.06f);

        var clip = new AnimationClip("Swing") { WrapMode = WrapMode.Loop };
        // A slow draw back, a fast swing, a short hold.
        float[] times = [0f, 0.9f, 1.35f, 1.6f];
        // One turn per entry in times. The arm covers 2.4 radians in 0.9 seconds, then the same
        // way back in 0.45, twice as fast, and holds until 1.6. First and last angles are equal,
        // so the loop joins without a jump.
        Quaternion[] turns = [.. new[] { -1.2f, 1.2f, -1.2f, -1.2f }.Select(a => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a))];
        // The track finds its target by name, so this string must match the name given to the arm
        // object.
        clip.SetRotation("Arm", times, turns);
        var player = rig.GetComponent<Player>()!;
        player.AddClip(clip, clip.Name);
        // Play is called below without a name, which plays the default clip, so adding the clip to
        // the player is not enough.
        player.Clip = clip;
        player.WrapMode = WrapMode.Loop;

        Transform Point(string name, float along)
        {
            var point = new SceneObject(name).Transform;
            // The points hang from the arm, not the blade: the blade's uneven scale would stretch
            // their offsets, while the arm's own scale stays 1.
            point.SetParent(arm, worldPositionStays: false);
            point.LocalPosition = new Vector3(0, along, 0);
            return point;
        }
        var so = new SceneObject("Blade trail", typeof(MeshFilter), typeof(MeshRenderer));
        // Inactive until the trail's points, duration and colours are set, so it does not start
        // without them.
        so.SetActive(false);
        so.Transform.SetParent(rig.Transform, worldPositionStays: false);
        so.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Prismel/Effect/Trail")!);
        var trail = so.AddComponent<ProceduralSimple>();
        trail._time = 0.2f;
        trail.shapePoints = [Point("Blade base", 0.2f), Point("Blade tip", 1.4f)];
        trail.colors = [new Color(1f, 0.8f, 0.45f, 0.7f), new Color(1f, 0.4f, 0.12f, 0.3f), new Color(0.8f, 0.1f, 0.05f, 0f)];
        so.SetActive(true);
        // The window from 0.9 to 1.5 opens as the fast swing begins and closes 0.15 seconds after
        // it lands at 1.35. It has to move together with the key times above.
        var controller = rig.AddComponent<AutoWeaponTrailController>();
        (controller.start, controller.end) = (0.9f, 1.5f);
        player.Play();
    }

    static void Aura(Vector3 at, Texture dot)
    {
        var aura = Effect("Aura", at, Additive(dot));
        var main = aura.Main;
        (main.StartLifetime, main.StartSpeed, main.StartSize) = (new MinMaxCurve(1.2f, 1.8f), 0.15f, new MinMaxCurve(0.2f, 0.35f));
        (aura.Shape.ShapeType, aura.Shape.Radius, aura.Shape.RadiusThickness) = (ParticleSystemShapeType.Circle, 0.55f, 0.1f);
        // These angles are in degrees, unlike the quaternion calls, and lay the circle flat so
        // that particles rise from a ring around the plinth's centre.
        aura.Shape.Rotation = new Vector3(90, 0, 0);
        aura.Emission.RateOverTime = 45f;
        (aura.VelocityOverLifetime.Enabled, aura.VelocityOverLifetime.Y) = (true, new MinMaxCurve(1f, Curve((0, 0.6f), (1, 1.4f))));
        aura.ColorOverLifetime.Enabled = true;
        aura.ColorOverLifetime.Color = new MinMaxGradient(Fade((new Color(0.3f, 1f, 0.9f, 0f), 0f), (new Color(0.3f, 0.9f, 1f, 1f), 0.2f),
            (new Color(0.6f, 0.3f, 1f, 0.8f), 0.65f), (new Color(1f, 0.2f, 0.8f, 0f), 1f)));
        aura.SizeOverLifetime.Enabled = true;
        aura.SizeOverLifetime.Size = new MinMaxCurve(1f, Curve((0, 0.3f), (0.4f, 1.2f), (1, 0.1f)));
        aura.Main.Prewarm = true;

        // Raised 0.03 above the plinth's top so the flat ring does not flicker against that
        // surface.
        var ring = Effect("Aura ring", at + new Vector3(0, 0.03f, 0), Additive(Ring(64)));
        (ring.Main.StartLifetime, ring.Main.StartSpeed, ring.Main.StartSize, ring.Main.Duration) = (1.2f, 0f, 1.6f, 0.6f);
        // With no shape and no start speed, each ring stays centred on the emitter instead of
        // being scattered.
        ring.Shape.Enabled = false;
        ring.Emission.RateOverTime = 0f;
        // One ring every 0.6 seconds, each living 1.2, keeps two in view half a life apart, so the
        // pulse never breaks off.
        ring.Emission.SetBursts([new ParticleSystem.Burst(0f, 1)]);
        ring.SizeOverLifetime.Enabled = true;
        // The ring grows from 0.64 to 2.08 units across, the start size of 1.6 times 0.4 and then
        // 1.3.
        ring.SizeOverLifetime.Size = new MinMaxCurve(1f, Curve((0, 0.4f), (1, 1.3f)));
        ring.ColorOverLifetime.Enabled = true;
        ring.ColorOverLifetime.Color = new MinMaxGradient(Fade((new Color(0.4f, 1f, 1f, 0f), 0f), (new Color(0.4f, 0.9f, 1f, 0.9f), 0.2f), (new Color(0.7f, 0.3f, 1f, 0f), 1f)));
        // Lies level with the ground instead of turning to the camera, which makes it read as a
        // ring around the aura.
        ring.GetComponent<ParticleSystemRenderer>()!.RenderMode = ParticleSystemRenderMode.HorizontalBillboard;
    }

    static void Explosion(Vector3 at, Texture dot)
    {
        // The 4 here must equal the tile counts set on the sheet animation below, or frames would
        // be cut in the wrong places. Plain blending is used because dark smoke could not cover
        // anything if it were added as light.
        var blast = Effect("Explosion", at, Blended(ExplosionSheet(4, 64)));
        var main = blast.Main;
        (main.Duration, main.StartLifetime, main.StartSpeed, main.StartSize) = (1.6f, 1.1f, new MinMaxCurve(0.1f, 0.4f), new MinMaxCurve(1.6f, 2.2f));
        // The three fireballs of a burst play the same frames, so a random turn keeps them from
        // looking alike.
        main.StartRotation = new MinMaxCurve(0, MathF.Tau);
        (blast.Shape.ShapeType, blast.Shape.Radius) = (ParticleSystemShapeType.Sphere, 0.2f);
        blast.Emission.RateOverTime = 0f;
        // Born at 0.1 and living 1.1 seconds, the fireballs are gone by 1.2, which leaves a pause
        // of 0.4 before the 1.6-second cycle repeats.
        blast.Emission.SetBursts([new ParticleSystem.Burst(0.1f, 3)]);
        (blast.TextureSheetAnimation.Enabled, blast.TextureSheetAnimation.NumTilesX, blast.TextureSheetAnimation.NumTilesY) = (true, 4, 4);
        blast.GetComponent<ParticleSystemRenderer>()!.SortMode = ParticleSystemSortMode.OldestInFront;

        var sparks = Effect("Explosion sparks", at, Additive(dot));
        (sparks.Main.StartLifetime, sparks.Main.StartSpeed, sparks.Main.StartSize, sparks.Main.GravityModifier) = (new MinMaxCurve(0.5f, 1f), new MinMaxCurve(2f, 4f), 0.08f, 0.8f);
        sparks.Main.StartColor = new Color(1f, 0.7f, 0.3f);
        sparks.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        sparks.Main.PlayOnAwake = false;
        sparks.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        sparks.Emission.RateOverTime = 0f;
        sparks.Emission.SetBursts([new ParticleSystem.Burst(0f, 12)]);
        sparks.GetComponent<ParticleSystemRenderer>()!.RenderMode = ParticleSystemRenderMode.Stretch;
        sparks.Play();
        // Each fireball sets off the spark burst at its birth, so three fireballs give 36 sparks
        // in a cycle.
        blast.SubEmitters.AddSubEmitter(sparks, ParticleSystemSubEmitterType.Birth);
    }

    /// <summary>A panel in the lower right corner with motes rising through it; the panel's mask clips them to it.</summary>
    static void MaskedPanel(Texture dot)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var panel = new SceneObject("Panel", canvas.Transform, typeof(RectTransform), typeof(Image), typeof(RectMask2D));
        // Anchors and pivot all sit at (1, 0), the lower right corner, so the offset of (-24, 24)
        // is a margin that holds at any canvas size.
        var rect = (RectTransform)panel.Transform;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0));
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(-24, 24), new Vector2(300, 170));
        panel.GetComponent<Image>()!.Color = new Color(0.05f, 0.07f, 0.16f, 0.85f);
        var label = new SceneObject("Title", panel.Transform, typeof(RectTransform), typeof(Text)).GetComponent<Text>()!;
        ((RectTransform)label.Transform).SizeDelta = new Vector2(280, 30);
        ((RectTransform)label.Transform).AnchoredPosition = new Vector2(0, 60);
        (label.Value, label.FontSize, label.Alignment) = ("Masked effect", 20, TextAnchor.MiddleCenter);

        var motes = Effect("Panel motes", new Vector3(0, -85, 0), Additive(dot), panel.Transform);
        // Speeds, sizes and noise strength are in canvas units here, hence values in the tens
        // where the effects in the scene use values near 1.
        var main = motes.Main;
        (main.StartLifetime, main.StartSpeed, main.StartSize) = (new MinMaxCurve(1.6f, 2.6f), new MinMaxCurve(50f, 110f), new MinMaxCurve(22f, 48f));
        main.StartColor = new MinMaxGradient(new Color(1f, 0.8f, 0.3f), new Color(0.4f, 0.8f, 1f));
        (motes.Shape.ShapeType, motes.Shape.Radius, motes.Shape.Angle) = (ParticleSystemShapeType.Cone, 170f, 20f);
        // Turns the cone's +Z axis upwards, as in Fire, but given in degrees on the shape instead
        // of on the transform.
        motes.Shape.Rotation = new Vector3(-90, 0, 0);
        motes.Emission.RateOverTime = 60f;
        (motes.Noise.Enabled, motes.Noise.Strength, motes.Noise.Frequency) = (true, 30f, 0.01f);
        motes.ColorOverLifetime.Enabled = true;
        motes.ColorOverLifetime.Color = new MinMaxGradient(Fade((new Color(1, 1, 1, 0), 0f), (Color.White, 0.2f), (new Color(1, 1, 1, 0), 1f)));
        motes.Main.Prewarm = true;
        // Ties the motes to the panel's RectMask2D; without it they would be drawn past its edges.
        motes.GetComponent<ParticleSystemRenderer>()!.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
    }

    /// <summary>A soft white disc: full in the middle, fading to nothing at the rim.</summary>
    static Texture2D Dot(int size) => Radial(size, r => MathF.Pow(Math.Clamp(1 - r, 0, 1), 2.2f));

    /// <summary>
    /// A bell curve peaking at 78% of the radius. At the rim it has dropped to about 0.008, so the
    /// square edge of the texture does not show.
    /// </summary>
    static Texture2D Ring(int size) => Radial(size, r => MathF.Exp(-MathF.Pow((r - 0.78f) / 0.1f, 2)));

    /// <summary>
    /// The pixels are white and only alpha varies, so tint comes wholly from the particle colours.
    /// The function also receives values above 1, up to about 1.4 in the corners, which is why Dot
    /// clamps before raising to a power.
    /// </summary>
    static Texture2D Radial(int size, Func<float, float> alpha)
    {
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Measured from pixel centres in units of half the width. For size 64, the corner
                // pixel gives about 1.39 and the four middle ones about 0.02.
                var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                texture.SetPixel(x, y, new Color(1, 1, 1, alpha(r)));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Sixteen frames of a fireball, left to right from the top row: a white-hot lumpy core swells, turns orange and
    /// red, and thins into dark smoke.
    /// </summary>
    static Texture2D ExplosionSheet(int tiles, int tile)
    {
        var texture = new Texture2D(tiles * tile, tiles * tile);
        var frames = tiles * tiles;
        for (var f = 0; f < frames; f++)
        {
            // Runs from 0 on the first frame to 1 on the last. At least two tiles a side are
            // needed, as a single frame would divide zero by zero.
            var t = f / (frames - 1f);
            // Texture rows count from the bottom while frames count from the top, so the row is
            // flipped. With 4 tiles of 64, frame 0 starts at (0, 192), frame 5 at (64, 128) and
            // frame 15 at (192, 0).
            var (x0, y0) = (f % tiles * tile, (tiles - 1 - f / tiles) * tile);
            // The square root makes the growth quick at first: 0.35 at the start, 0.65 after a
            // quarter of the time and 0.95 at the end.
            var radius = 0.35f + 0.6f * MathF.Sqrt(t);
            // Orange is reached at t of about 0.45, before the smoke colour starts to mix in at
            // 0.55. On the last frame the mix is 90% smoke, so a little warmth remains.
            var hot = Color.Lerp(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.45f, 0.1f), Math.Min(1, t * 2.2f));
            var color = Color.Lerp(hot, new Color(0.3f, 0.26f, 0.24f), Math.Clamp((t - 0.55f) * 2f, 0, 1));
            for (var y = 0; y < tile; y++)
                for (var x = 0; x < tile; x++)
                {
                    var p = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(tile / 2f)) / (tile / 2f);
                    var angle = MathF.Atan2(p.Y, p.X);
                    // Whole multiples of the angle make the outline meet itself where Atan2 jumps
                    // from pi to -pi. The frame number shifts the two waves in opposite
                    // directions, so the lumps churn, and the radius varies between 0.8 and 1.2
                    // times its base.
                    var lumps = 1 + 0.12f * MathF.Sin(5 * angle + f * 0.4f) + 0.08f * MathF.Sin(9 * angle - f * 0.7f);
                    var r = p.Length() / (radius * lumps);
                    var body = Math.Clamp(1 - r, 0, 1);
                    // The power below 1 fills out the body, turning 0.5 into about 0.66. The cubic
                    // term holds the opacity early, still 89% halfway through, and lets it fall to
                    // 10% on the last frame.
                    var a = MathF.Pow(body, 0.6f) * (1 - 0.9f * t * t * t);
                    var shade = 0.75f + 0.25f * body;
                    texture.SetPixel(x0 + x, y0 + y, new Color(color.R * shade, color.G * shade, color.B * shade, a));
                }
        }
        texture.Apply();
        return texture;
    }
}
