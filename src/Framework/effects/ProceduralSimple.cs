/*
 * Turns a swinging blade into a ribbon mesh. SetHostInfo names the character, and StartTrail and
 * EndTrail bracket a swing; in between, LateUpdate poses the character at small steps of animation
 * time and Itterate stores the shape points of each pose. UpdateTrail then drops the oldest
 * sections and rewrites the vertices of the mesh that Awake built. Sections are kept oldest first.
 */
using System.Numerics;
using KernoEngine.Animation;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Rendering;

namespace Prismel.WeaponTrail;

/// <summary>
/// A trail through any number of points along the blade, coloured head to tail by a gradient. Each frame it
/// re-samples the character's animation at <see cref="step"/> between the last frame and this one, so the ribbon's
/// density follows animation time, not the frame rate; it vanishes at once when it ends.
/// </summary>
public class ProceduralSimple : WeaponTrailBase, ITrailSections
{
    /// <summary>The world positions of all shape points at one sample.</summary>
    public struct Section
    {
        public Vector3[] points;
    }

    /// <summary>
    /// Seconds of animation between samples; it must be above zero, or the sampling loop in
    /// LateUpdate would not end. Awake also derives the slot count from it, so a later change
    /// alters the sampling but not the mesh.
    /// </summary>
    public float step = 0.005f;
    public Transform[] shapePoints = [];
    public Color[] colors = [];
    public Transform? rootTransform;
    public Animation? rootAnimation;
    public float lastAnimStateTime;
    public Quaternion lastRootRotation = Quaternion.Identity;
    public Vector3 lastRootPosition;
    public List<AnimationState> allAnimationStates => _host.States;
    public AnimationState? lastAnimState;
    public Mesh? mesh;
    public List<Section> sections = [];
    public int vertexCountPerSection;
    public int maxSections;
    public Vector3[] meshVertices = [];
    public Renderer? renderer;
    public Bounds resetBounds = new(Vector3.Zero, Vector3.Zero);

    readonly TrailHost _host = new();
    // Point arrays of dropped sections, taken again by new ones, so recording allocates nothing once warm.
    readonly Stack<Vector3[]> _spare = new();

    int ITrailSections.SectionCount => sections.Count;
    Vector3 ITrailSections.Point(int section, int point) => sections[section].points[point];

    protected override void Awake()
    {
        if (_time <= 0)
        {
            Enabled = false;
            L.LogError("[ProceduralSimple.Awake] time MUST be bigger than 0!");
            return;
        }
        if (shapePoints.Length < 2)
        {
            // The mesh stays null on this path, which makes LateUpdate and ClearTrail return
            // early.
            L.LogError("two shap points at least!");
            return;
        }
        renderer = GetComponent<Renderer>();
        vertexCountPerSection = shapePoints.Length;
        // A _time of 1 at steps of 0.005 gives 200 sections; with three shape points the mesh then
        // holds 600 vertices.
        maxSections = (int)MathF.Floor(_time / step);
        mesh = new Mesh(SceneObject.Name + " trail");
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        meshVertices = TrailRibbon.Build(mesh, maxSections, vertexCountPerSection, Gradient());
        if (renderer is not null) renderer.Enabled = false;
    }

    Color32[] Gradient()
    {
        var result = new Color32[maxSections * vertexCountPerSection];
        for (var s = 0; s < maxSections; s++)
        {
            // The head is white whatever the colours are; treating it apart also avoids 0 / 0 when
            // there is just one slot.
            var color = s == 0 ? Color.White : Along((float)s / (maxSections - 1));
            for (var j = 0; j < vertexCountPerSection; j++) result[s * vertexCountPerSection + j] = color;
        }
        return result;
    }

    Color Along(float t)
    {
        if (colors.Length == 0) return Color.White;
        // With three colours, t = 0.75 gives c = 1.5, an even mix of colours 1 and 2.
        var c = t * (colors.Length - 1);
        var lo = (int)MathF.Floor(c);
        var hi = Math.Min((int)MathF.Ceiling(c), colors.Length - 1);
        return Color.Lerp(colors[lo], colors[hi], c - lo);
    }

    public override void SetHostInfo(Transform? rootTr, Animation? rootAnim)
    {
        rootTransform = rootTr;
        rootAnimation = rootAnim;
        _host.Set(rootTr, rootAnim);
    }

    protected override void LateUpdate()
    {
        if (!IsUpdating || mesh is null || rootTransform is null || rootAnimation is null) return;
        if (_host.PlayingState() is not { } state) return;
        // A new state only sets the baseline: its time then equals the current time, so the loop
        // below takes no sample in this frame.
        if (state != lastAnimState)
        {
            lastAnimStateTime = state.Time;
            lastRootRotation = rootTransform.Rotation;
            lastRootPosition = rootTransform.Position;
            lastAnimState = state;
        }
        var (time, rotation, position) = (state.Time, rootTransform.Rotation, rootTransform.Position);
        for (var t = lastAnimStateTime; t < time;)
        {
            t += step;
            state.Time = t;
            var f = (t - lastAnimStateTime) / (time - lastAnimStateTime);
            rootTransform.Rotation = Quaternion.Slerp(lastRootRotation, rotation, f);
            rootTransform.Position = Vector3.Lerp(lastRootPosition, position, f);
            rootAnimation.Sample();
            Itterate();
        }
        UpdateTrail();
        // Sampling moved the clip's clock and the root, so both go back to the values read before
        // the loop and playback continues from there.
        state.Time = time;
        rootTransform.Rotation = rotation;
        rootTransform.Position = position;
        (lastAnimStateTime, lastRootRotation, lastRootPosition) = (time, rotation, position);
    }

    void Itterate()
    {
        var points = _spare.Count > 0 ? _spare.Pop() : new Vector3[vertexCountPerSection];
        for (var j = 0; j < points.Length; j++) points[j] = shapePoints[j].Position;
        sections.Add(new Section { points = points });
    }

    void UpdateTrail()
    {
        // Trimming has to come before the rebuild, which shares the slots among the gaps in whole
        // numbers: 200 slots over 201 gaps would give 0 each and then a division by zero.
        var excess = sections.Count - maxSections;
        if (excess > 0)
        {
            for (var i = 0; i < excess; i++) _spare.Push(sections[i].points);
            sections.RemoveRange(0, excess);
        }
        TrailRibbon.Rebuild(this, mesh!, meshVertices, maxSections, vertexCountPerSection, newestFirst: false, Transform);
    }

    public override void StartTrail()
    {
        base.StartTrail();
        if (renderer is not null) renderer.Enabled = true;
        // Forgetting the state makes LateUpdate take a fresh baseline, so the ribbon does not
        // sweep through the time since the previous swing.
        lastAnimState = null;
    }

    public override void EndTrail()
    {
        base.EndTrail();
        ClearTrail();
    }

    protected override void ClearTrail()
    {
        if (mesh is null) return;
        // Zeroed vertices collapse the triangles to a point, while the triangles and colours set
        // in Awake stay for the next swing.
        Array.Clear(meshVertices);
        mesh.SetVertices(meshVertices);
        mesh.Bounds = resetBounds;
        if (renderer is not null) renderer.Enabled = false;
        foreach (var section in sections) _spare.Push(section.points);
        sections.Clear();
    }
}
