/*
 * Runs Lua snippets against a live canvas scene and checks that the helpers give scripts the
 * results they rely on. The fixture builds one Lua state per test class: it exposes the types
 * first, then runs the prelude that names them. For each snippet xUnit creates a new test
 * instance, which puts its own canvas, scene list, renderers and callbacks into that shared state.
 * The theory method then runs the snippet, which steps frames itself, and compares the joined
 * results. Dispose undoes the static hooks and drops the scene, but leaves the Lua state to the
 * fixture.
 */
using Corvane.UI;
using KernoEngine.Core;
using KernoEngine.Rendering;
using KernoEngine.Scripting;
using KernoEngine.UI;
using KernoFramework.Tests.UI;

namespace Prismel.Tests.Scripting.Reach;

/// <summary>What the tests read back that the scripts have no call for.</summary>
public static class SceneProbe
{
    /// <summary>
    /// Gives -1 when the object has no CanvasGroup. A missing group therefore cannot be mistaken
    /// for a fully transparent one, whose alpha is 0, as the panel's is after its hide animation.
    /// </summary>
    public static float GroupAlpha(SceneObject go) => go.GetComponent<CanvasGroup>()?.Alpha ?? -1;

    /// <summary>
    /// Supplies a callback that discards what it receives, since the snippet cares about the
    /// recording state alone. The caller owns the microphone and has to dispose it; the snippet
    /// does so and then expects IsRecording to be false again.
    /// </summary>
    public static KernoEngine.Voice.Microphone OpenMicrophone() => KernoEngine.Voice.Microphone.Open(_ => { });

    /// <summary>
    /// Asks the graphic for its mesh on each call, so a snippet can change a setting and read the
    /// effect without stepping a frame in between. For a 100 by 50 image with its pivot at 0 0,
    /// vertex 0 is expected at 0 0 and, once flipped horizontally, at 100 0.
    /// </summary>
    public static System.Numerics.Vector3 Vertex(Graphic graphic, int index) => graphic.GetMesh().GetVertex(index).Position;
}

/// <summary>
/// The interface and scene helpers called from Lua as the scripts call them, through the bridge with the real
/// exposure lists, over a canvas with an event system whose frames the snippets step with <c>frames(n)</c>.
/// </summary>
public sealed class SceneScriptReachTests : IDisposable, IClassFixture<SceneScriptReachTests.ExposedLuaState>
{
    /// <summary>
    /// Shared Lua names and builders. element reads the global canvas when it is called, not when
    /// it is defined, so the prelude can run before any canvas exists. An element without a
    /// position sits at the canvas centre, screen point 400 300, which is why most pointers aim
    /// there. tweened starts its nodes at 1 2 3, so a Vector2 tween that clears z shows as 7 8 0,
    /// and three single-axis tweens on one node show whether one overwrites another's axis. Its 12
    /// frames must outlast the half-second tweens.
    /// </summary>
    const string Prelude = """
        SceneObject, EngineObject = KernoEngine.Core.SceneObject, KernoEngine.Core.EngineObject
        Vector2, Vector3 = System.Numerics.Vector2, System.Numerics.Vector3
        UI, Ease = KernoEngine.UI, KernoEngine.Tweening.Ease
        Probe = Prismel.Tests.Scripting.Reach.SceneProbe
        CorvButton, UIButtonScale, CorvaneTools = Corvane.UI.CorvButton, Corvane.UI.UIButtonScale, Corvane.UI.CorvaneTools
        function element(name, w, h, ...)
          local go = SceneObject(name, canvas.Transform, UI.RectTransform, UI.Image, ...)
          go.Transform.SizeDelta = Vector2(w, h)
          return go
        end
        function pointer(x, y)
          local data = UI.PointerEventData(UI.EventSystem.Current)
          data.Position = Vector2(x, y)
          return data
        end
        function node(x, y, z) local t = SceneObject("node").Transform t.LocalPosition = Vector3(x, y, z) return t end
        function fmt(v) return string.format("%.3f", v) end
        function v3(v) return string.format("(%g %g %g)", v.x, v.y, v.z) end
        -- Tweens one node to a Vector3, one to a Vector2 and one axis by axis, and gives each node's property afterwards.
        function tweened(property, whole, flat, x, y, z)
          local a, b, c = node(1, 2, 3), node(1, 2, 3), node(1, 2, 3)
          whole(a, Vector3(7, 8, 9), 0.5) flat(b, Vector2(7, 8), 0.5) x(c, 7, 0.5) y(c, 6, 0.5) z(c, 5, 0.5)
          frames(12)
          return v3(a[property]), v3(b[property]), v3(c[property])
        end
        """;

    /// <summary>
    /// Created by the field initializer, so the scene and its loop exist before the constructor
    /// body reads the canvas or makes renderers. A fresh one per test keeps the objects of one
    /// snippet out of the next.
    /// </summary>
    readonly ButtonScene _scene = new();
    /// <summary>
    /// Borrowed from the fixture and shared by all snippets of this class. Globals set on it
    /// survive a test, so whatever belongs to one scene has to be set again for the next.
    /// </summary>
    readonly LuaState _lua;
    /// <summary>
    /// Filled by Capture, possibly from other threads, and read by the Lua function logged. The
    /// list doubles as its own lock, so any new access has to take that lock too.
    /// </summary>
    readonly List<string> _warnings = [];

    /// <summary>
    /// Binds the shared Lua state to this test's scene. Every global and function set here replaces
    /// the one of the previous test, whose scene is already disposed; leaving one out would let a
    /// snippet work on dead objects.
    /// </summary>
    public SceneScriptReachTests(ExposedLuaState state)
    {
        _lua = state.Lua;
        // The prelude's element function parents everything it builds to this global, so it has to
        // be in place before the snippet starts.
        _lua.Globals["canvas"] = _scene.Canvas;
        // Lets the scene loading snippets register and load scenes by name on the same loop that
        // frames steps. The load is checked after one frame, not straight after the call.
        _lua.Globals["scenes"] = _scene.Loop.Scenes;
        // Echo requests need the right to send them (raw sockets or the system's ping tool): the engine's answer must
        // match what this machine allows.
        _lua.Globals["loopback_answers"] = LoopbackAnswers();
        // The batch snippets pass these renderers in Lua tables and change their layer, enabled
        // flag, sorting order and active flag. New ones per test mean that no snippet starts with
        // the changes of another.
        _lua.Globals["r1"] = new SceneObject("R1", typeof(MeshRenderer)).GetComponent<MeshRenderer>();
        // A second renderer shows that a batch call reaches all entries of its table and nothing
        // outside it: SetActiveByComponent gets r1 alone, and r2 is expected to stay active.
        _lua.Globals["r2"] = new SceneObject("R2", typeof(MeshRenderer)).GetComponent<MeshRenderer>();
        // The event is static and keeps a reference to this instance, so Dispose has to remove the
        // handler again. Subscribing before the snippet runs means that none of its messages is
        // missed.
        Log.MessageReceived += Capture;
        // Returns the captured messages that begin with the given text, joined by a bar, or an
        // empty text when there are none. The prefix should be narrow enough to fit one service:
        // the ping snippet asks for "Ping: 'no.such" and so gets the message about its bad host
        // alone.
        _lua.Register("logged", l =>
        {
            // Other test classes log on other threads at the same time: only the lines of the service asked about.
            var service = l.ToString(1);
            // Where is evaluated lazily, so the joining has to finish inside the lock. A message
            // added by another thread during the enumeration would otherwise make it throw.
            lock (_warnings) l.PushString(string.Join(" | ", _warnings.Where(w => w.StartsWith(service, StringComparison.Ordinal))));
            return 1;
        });
        // Gives scripts a real pause. An echo reply arrives in real time however fast the frames
        // are stepped, so the ping snippet alternates a 5 ms wait with one frame. It gives up
        // after 2000 rounds, at least 10 seconds, and a request that never completes then fails
        // the comparison instead of hanging the run.
        _lua.Register("wait_ms", l =>
        {
            Thread.Sleep((int)l.ToInteger(1));
            // The returned number tells Lua how many values were pushed as results. It is 0 here
            // and 1 in logged, which pushes one string.
            return 0;
        });
        // Frames pass only when a snippet asks for them, so it can look at a state in mid-course.
        // The delay snippet expects a tween with a 0.2 second delay not to have started after 2
        // frames, but to have started and updated after 8.
        _lua.Register("frames", l =>
        {
            // The function captures this instance's scene, so a registration left over from an
            // earlier test would step a scene that is already disposed.
            _scene.Frame((int)l.ToInteger(1));
            return 0;
        });
    }

    /// <summary>
    /// Runs on whichever thread logged the message, which may belong to another test class. It must
    /// therefore touch nothing but the locked list, and above all not the Lua state.
    /// </summary>
    void Capture(string message, string stack, LogType type)
    {
        // Plain log lines are dropped and every other type is kept, so errors count as well as
        // warnings. The profiler snippet relies on this: its fourth EndSample has no open sample
        // left, and the message about it is the only one expected.
        if (type != LogType.Log) lock (_warnings) _warnings.Add(message);
    }

    /// <summary>
    /// Finds out whether this machine can ping itself, so that the ping snippet compares the engine
    /// with the machine and not with a fixed answer. If it gives false, the snippet expects a
    /// negative time for the good address and still passes. It runs in the constructor, so each
    /// test sends one request, whatever its snippet is about.
    /// </summary>
    static bool LoopbackAnswers()
    {
        try
        {
            using var ping = new System.Net.NetworkInformation.Ping();
            // The call blocks for up to 2 seconds. A timeout is reported as a status and not as an
            // exception, so the comparison with Success turns it into false.
            return ping.Send("127.0.0.1", 2000).Status == System.Net.NetworkInformation.IPStatus.Success;
        }
        catch (System.Net.NetworkInformation.PingException)
        {
            // A request that could not be sent at all counts the same as one without an answer.
            // Other exception types are not caught and would fail the test in its constructor.
            return false;
        }
    }

    /// <summary>
    /// Releases what this test hooked into static state, then its scene. The Lua state must stay
    /// open here, because the remaining snippets of the class still run on it.
    /// </summary>
    public void Dispose()
    {
        // Comes first, so messages logged while the scene is torn down no longer reach this
        // instance.
        Log.MessageReceived -= Capture;
        // The button snippet stores a Lua function in this static callback. Without the reset, a
        // click in a later test would still call that function and add to the table of a finished
        // snippet.
        CorvButton.SoundCB = null;
        _scene.Dispose();
    }

    /// <summary>
    /// A row holds a chunk name, the Lua source and the joined results. Inputs are chosen so that a
    /// wrong result shows: LeftOperation({ 3, 35 }) gives 8 because a 32-bit shift by 35 is a shift
    /// by 3 and both entries set the same bit, while a relative move by 5 from x 1 ends at 6 and an
    /// absolute one would end at 5. Engine arrays count from 0, as in hits[0], but Lua tables count
    /// from 1, as in top[1]. New rows should keep their variables local, since globals outlive the
    /// snippet.
    /// </summary>
    public static TheoryData<string, string, string> Snippets => new()
    {
        { "Ping", """
            local good, bad = KernoEngine.Networking.Ping('127.0.0.1'), KernoEngine.Networking.Ping('no.such host')
            local early = good.IsDone
            local n = 0
            while not (good.IsDone and bad.IsDone) and n < 2000 do wait_ms(5) frames(1) n = n + 1 end
            return early, good.IsDone, (good.Time >= 0) == loopback_answers, bad.Time, logged("Ping: 'no.such")
            """, "false,true,true,-1,Ping: 'no.such host' is not an IP address" },
        { "Profiler", """
            local Profiler = KernoEngine.Core.Profiler
            Profiler.Reset()
            Profiler.BeginSample('outer') Profiler.BeginSample('inner') Profiler.EndSample() Profiler.EndSample()
            Profiler.BeginSample('inner') Profiler.EndSample()
            Profiler.EndSample()
            return Profiler.Calls('outer'), Profiler.Calls('inner'), Profiler.TotalMilliseconds('outer') > 0, logged('Profiler.')
            """, "1,2,true,Profiler.EndSample: no sample is open" },
        { "Ray2D", """
            local ray = KernoEngine.Physics.Ray2D(Vector2(1, 2), Vector2(0, 4))
            local p = ray:GetPoint(3)
            return ray.Direction.y, p.x, p.y
            """, "1,1,5" },
        { "ObstacleAvoidanceType", """
            local Nav = KernoEngine.Navigation
            local agent = SceneObject('agent', Nav.NavMeshAgent):GetComponent(Nav.NavMeshAgent)
            local before = agent.ObstacleAvoidanceType == Nav.ObstacleAvoidanceType.HighQualityObstacleAvoidance
            agent.ObstacleAvoidanceType = Nav.ObstacleAvoidanceType.LowQualityObstacleAvoidance
            return before, agent.ObstacleAvoidanceType == Nav.ObstacleAvoidanceType.LowQualityObstacleAvoidance
            """, "true,true" },
        { "LoadSceneAdditive", """
            local kept = SceneObject('kept')
            scenes:Register('extra', function(scene) SceneObject('added') end)
            scenes:LoadScene('extra', KernoEngine.Core.LoadSceneMode.Additive)
            frames(1)
            return kept:IsNull(), SceneObject.Find('kept') == kept, SceneObject.Find('added') ~= nil
            """, "false,true,true" },
        { "LoadSceneSingle", """
            local old = SceneObject('old')
            scenes:Register('next', function(scene) SceneObject('fresh') end)
            scenes:LoadScene('next', KernoEngine.Core.LoadSceneMode.Single)
            frames(1)
            return old:IsNull(), SceneObject.Find('old') == nil, SceneObject.Find('fresh') ~= nil
            """, "true,true,true" },
        // Rendering settings a scene script sets: fog and a camera following another one.
        { "RenderSettingsFog", """
            local settings = KernoEngine.Rendering.RenderSettings
            settings.Fog, settings.FogStartDistance, settings.FogEndDistance = true, 5, 40
            return settings.Fog, settings.FogStartDistance, settings.FogEndDistance
            """, "true,5,40" },
        { "CameraCopyFrom", """
            local Camera = KernoEngine.Rendering.Camera
            local main, copy = SceneObject('Main', Camera):GetComponent(Camera), SceneObject('Copy', Camera):GetComponent(Camera)
            main.FieldOfView, main.FarClipPlane, main.Transform.Position = 35, 80, Vector3(1, 2, 3)
            copy:CopyFrom(main)
            return copy.FieldOfView, copy.FarClipPlane, v3(copy.Transform.Position)
            """, "35,80,(1 2 3)" },
        { "CameraExtensions", """
            local Camera, Type = KernoEngine.Rendering.Camera, KernoEngine.Rendering.CameraRenderType
            local main, ui = SceneObject('Main', Camera):GetComponent(Camera), SceneObject('UI', Camera):GetComponent(Camera)
            local settings = main:GetPipelineCameraSettings()
            main:AddOverlayCamera(ui) main:AddOverlayCamera(ui)
            local stacked = settings.CameraStack.Count
            main:SetRenderType(Type.Overlay)
            main:RemoveOverlayCamera(ui)
            return settings == main:GetPipelineCameraSettings(), stacked, settings.RenderType == Type.Overlay,
              ui:GetPipelineCameraSettings().RenderType == Type.Overlay, settings.CameraStack.Count, (pcall(main.AddOverlayCamera, main, main))
            """, "true,1,true,true,0,false" },
        { "SecurityParser", """
            local parser = KernoEngine.Core.SecurityParser()
            parser:LoadXml('<?xml version="1.0"?><config version="2"><!-- c --><item id="a &amp; b">one &lt; <![CDATA[two]]></item><item id="c"/></config>')
            local root = parser:ToXml()
            local item = root:SearchForChildByTag('item')
            local laughs = '<!DOCTYPE lolz [<!ENTITY lol "lol"><!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;">]><lolz>&lol2;</lolz>'
            local refused = {}
            for _, bad in ipairs({ laughs, '<a><b></a>', '<a>', '<a/><b/>', '', '<a>&ext;</a>' }) do
              local ok, e = pcall(parser.LoadXml, parser, bad)
              refused[#refused + 1] = tostring(ok) .. ':' .. tostring(e:find('not well formed', 1, true) ~= nil or e:find('no root', 1, true) ~= nil)
            end
            return root.Tag, root:Attribute('version'), item:Attribute('id'), item.Text, root.Children.Count,
              table.concat(refused, ' '), parser:ToXml() == root
            """, "config,2,a & b,one < two,2,false:true false:true false:true false:true false:true false:true,true" },
        { "Microphone", """
            local Microphone = KernoEngine.Voice.Microphone
            local names = Microphone.devices
            local before = Microphone.IsRecording(names[0])
            local mic = Probe.OpenMicrophone()
            local during, named = Microphone.IsRecording(names[0]), mic.DeviceName == names[0]
            mic.Paused = true
            local paused = Microphone.IsRecording('')
            mic.Paused = false
            local resumed = Microphone.IsRecording('')
            mic:Dispose()
            return names.Length > 0, before, during, named, paused, resumed, Microphone.IsRecording(names[0]), Microphone.IsRecording('no such device')
            """, "true,false,true,true,false,true,false,false" },
        // Script-facing utilities.
        { "LeftOperation", "return LuaUtils.LeftOperation({ 3, 35 })", "8" },
        { "IsNull", "local go = SceneObject('x') local alive = go:IsNull() EngineObject.DestroyImmediate(go) return alive, go:IsNull()", "false,true" },
        { "ClickButton", """
            local go, heard = element('B', 50, 50), {}
            UIEventListener.Get(go).onClick = function(o) heard[#heard + 1] = o == go end
            LuaUtils.ClickButton(go)
            return #heard, heard[1]
            """, "1,true" },
        { "GaphicRaycaster", """
            local back, front = element('Back', 200, 200), element('Front', 50, 50)
            frames(1)
            local hits = LuaUtils.GaphicRaycaster(canvas:GetComponent(UI.GraphicRaycaster), pointer(400, 300))
            return #hits, hits[0].SceneObject == front, hits[1].SceneObject == back
            """, "2,true,true" },
        { "IsPointerOverSceneObject", "element('Panel', 100, 100) frames(1) return LuaUtils.IsPointerOverSceneObject()", "false" },
        { "CalculateLengthOfText", """
            local label = element('Label', 400, 50, UI.Text):GetComponent(UI.Text)
            label.FontSize = 20
            local w = LuaUtils.CalculateLengthOfText('W', label)
            return w > 0, LuaUtils.CalculateLengthOfText('', label), fmt(LuaUtils.CalculateLengthOfText('WW', label) - 2 * w)
            """, "true,0,0.000" },
        { "SetScrollRectOnDrag", """
            local view = element('View', 200, 200, UI.ScrollRect)
            local scroll, content = view:GetComponent(UI.ScrollRect), SceneObject('Content', view.Transform, UI.RectTransform).Transform
            content.SizeDelta = Vector2(200, 1000)
            scroll.Content, scroll.Horizontal = content, false
            frames(1)
            local data = pointer(400, 300)
            data.PressPosition = data.Position
            LuaUtils.SetScrollRectOnBeginDrag(scroll, data)
            data.Position = Vector2(400, 340)
            LuaUtils.SetScrollRectOnDrag(scroll, data)
            local dragging = scroll.IsDragging
            LuaUtils.SetScrollRectOnEndDrag(scroll, data)
            return dragging, scroll.IsDragging
            """, "true,false" },
        { "LoadWWWImage", """
            local png = LuaUtils.GetPngByte(KernoEngine.Graphics.Texture2D(5, 3))
            local sized, plain = LuaUtils.LoadWWWImageSize(png, 70, 70), LuaUtils.LoadWWWImage(png)
            return type(png), sized.Size.x, sized.Size.y, plain.Size.x, plain.Pivot.y
            """, "string,5,3,5,0" },
        { "GetAndroidExternalStoragePath", "local ok, e = pcall(LuaUtils.GetAndroidExternalStoragePath, 'DIRECTORY_DCIM') return ok, e:find('android.os.Environment', 1, true) ~= nil", "false,true" },
        // Tweens.
        { "DoMove", "return tweened('Position', LuaUIUtils.DoMove, LuaUIUtils.DoMove2, LuaUIUtils.DoMoveX, LuaUIUtils.DoMoveY, LuaUIUtils.DoMoveZ)", "(7 8 9),(7 8 0),(7 6 5)" },
        { "DoLocalMove", "return tweened('LocalPosition', LuaUIUtils.DoLocalMove, LuaUIUtils.DoLocalMove, LuaUIUtils.DoLocalMoveX, LuaUIUtils.DoLocalMoveY, LuaUIUtils.DoLocalMoveZ)", "(7 8 9),(7 8 0),(7 6 5)" },
        { "DoScale", "return tweened('LocalScale', LuaUIUtils.DoScale, LuaUIUtils.DoScale, LuaUIUtils.DoScaleX, LuaUIUtils.DoScaleY, LuaUIUtils.DoScaleZ)", "(7 8 9),(7 8 0),(7 6 5)" },
        { "DoRotate", """
            local a, b, c, d = node(0, 0, 0), node(0, 0, 0), node(0, 0, 0), node(0, 0, 0)
            LuaUIUtils.DoRotate(a, Vector3(0, 90, 0), 0.5) LuaUIUtils.DoRotate(b, Vector2(90, 0), 0.5)
            LuaUIUtils.DoLocalRotate(c, Vector3(0, 0, 90), 0.5) LuaUIUtils.DoLocalRotate(d, Vector2(0, 90), 0.5)
            frames(12)
            return fmt(a.Rotation.y), fmt(b.Rotation.x), fmt(c.LocalRotation.z), fmt(d.LocalRotation.y)
            """, "0.707,0.707,0.707,0.707" },
        { "DoFloat", """
            local seen, done = {}, false
            local tween = LuaUIUtils.DoFloat(0, 10, 0.5, function(v) seen[#seen + 1] = v end)
            LuaUIUtils.OnComplete(LuaUIUtils.SetEase(tween, Ease.OutQuad), function() done = true end)
            frames(12)
            return #seen > 2, seen[#seen], done
            """, "true,10,true" },
        { "SetDelay", """
            local started, updates = false, 0
            local tween = LuaUIUtils.SetDelay(LuaUIUtils.DoLocalMoveX(node(1, 0, 0), 5, 0.1), 0.2)
            LuaUIUtils.OnUpdate(LuaUIUtils.OnStart(tween, function() started = true end), function() updates = updates + 1 end)
            frames(2)
            local early = started
            frames(6)
            return early, started, updates > 0
            """, "false,true,true" },
        { "SetRelative", "local t = node(1, 0, 0) LuaUIUtils.SetRelative(LuaUIUtils.DoLocalMoveX(t, 5, 0.1)) frames(4) return t.LocalPosition.x", "6" },
        { "Kill", "local t = node(1, 0, 0) LuaUIUtils.Kill(LuaUIUtils.DoLocalMoveY(t, 7, 10), true) return t.LocalPosition.y", "7" },
        // Batch settings over Lua tables.
        { "SetLayer", """
            local a, b = SceneObject('a'), SceneObject('b')
            LuaBatchUtils.SetLayer({ a, b }, 5) LuaBatchUtils.SetActive({ a, b }, false)
            LuaBatchUtils.SetLayerByComponent({ r1, r2 }, 6) LuaBatchUtils.SetActiveByComponent({ r1 }, false)
            return a.Layer, b.Layer, a.ActiveSelf, r1.SceneObject.Layer, r1.SceneObject.ActiveSelf, r2.SceneObject.ActiveSelf
            """, "5,5,false,6,false,true" },
        { "SetEnabled", """
            LuaBatchUtils.SetEnabled({ r1 }, false) LuaBatchUtils.RendererSetEnabled({ r2 }, false)
            LuaBatchUtils.RendererSetSortingOrder({ r1, r2 }, 9)
            return r1.Enabled, r2.Enabled, r1.SortingOrder, r2.SortingOrder
            """, "false,false,9,9" },
        // Buttons and pointer events.
        { "CorvButton", """
            local button, clicks, doubles, sounds = element('B', 50, 50, CorvButton):GetComponent(CorvButton), 0, 0, {}
            CorvButton.SoundCB = function(id) sounds[#sounds + 1] = id end
            button.OnClick:AddListener(function(b) if b == button then clicks = clicks + 1 end end)
            button.OnDoubleClick:AddListener(function() doubles = doubles + 1 end)
            local data = pointer(400, 300)
            data.ClickCount = 2
            button:OnPointerClick(data)
            frames(12)
            button:RemoveAllListeners()
            button:OnPointerClick(data)
            return clicks, doubles, table.concat(sounds, ' '), button._soundId, button.isActive
            """, "1,1,50005 50005,50005,true" },
        { "CorvButtonDelay", """
            local button, delayed = element('B', 50, 50, CorvButton):GetComponent(CorvButton), false
            button._showDiverge = true
            button.OnDelay:AddListener(function(b) delayed = b == button end)
            button:OnPointerClick(pointer(400, 300))
            frames(20)
            return delayed
            """, "true" },
        { "UIButtonScale", """
            local scale, delayed = element('S', 50, 50, UIButtonScale):GetComponent(UIButtonScale), false
            scale:SetEnabled(true)
            scale.showDiverge, scale.showPressed = true, true
            scale.onDelayClick:AddListener(function() delayed = true end)
            scale:OnPointerDown(pointer(400, 300)) scale:OnPointerUp(pointer(400, 300)) scale:OnPointerClick(pointer(400, 300))
            frames(20)
            return scale.Enabled, delayed, v3(scale.SceneObject.Transform.LocalScale)
            """, "true,true,(1 1 1)" },
        { "UIAniComponent", """
            local panel = element('Panel', 200, 100, UIAniComponent)
            local ani, shown, hidden = panel:GetComponent(UIAniComponent), 0, 0
            ani.isShowAni = true
            ani:SetDefaultOpenAni() ani:SetDefaultCloseAni()
            ani.ShowCallBack = function() shown = shown + 1 end
            ani.HideCallBack = function() hidden = hidden + 1 end
            ani:SetInit()
            ani:PlayShowAni()
            frames(10)
            local opened = fmt(Probe.GroupAlpha(panel))
            ani:PlayHideAni()
            frames(10)
            local copy = element('Copy', 10, 10, UIAniComponent):GetComponent(UIAniComponent)
            copy:SetAttrbuteByString(ani:GetAttibuteToString())
            return opened, fmt(ani:GetCanvasGroup().Alpha), shown, hidden, ani:GetHideAni(), fmt(ani:GetPlayTime()), copy:GetShowFade(), copy.showPosOffset.y
            """, "1.000,0.000,1,1,true,0.400,true,-50" },
        { "SpinWithMouse", """
            local spin, model, moved = element('Spin', 200, 200, SpinWithMouse):GetComponent(SpinWithMouse), node(0, 0, 0), nil
            spin.Speed = 1
            spin:SetTarget(model)
            spin.CallBack = function(v) moved = v end
            local data = pointer(400, 300)
            data.Delta = Vector2(40, 3)
            spin:OnDrag(data)
            return fmt(model.LocalEulerAngles.y), moved.x, moved.y
            """, "340.000,40,3" },
        { "UIPolygonBuilder", """
            local go = SceneObject('Radar', canvas.Transform, UI.RectTransform, UIPolygonBuilder)
            go.Transform.SizeDelta = Vector2(200, 100)
            local radar = go:GetComponent(UIPolygonBuilder)
            radar:DrawPolygon({ 1, 1, 1, 1, 1, 1 }, 90)
            local turned = radar.rotation
            radar:DrawPolygon({ 1, 1, 1, 1, 1, 1 })
            radar.fill, radar.thickness = false, 80
            frames(1)
            local top = radar:GetTopPoint()
            radar:SetPoint({ 0.5, 1, 1, 1 })
            radar.VerticesDistances[1] = 2
            return turned, radar.rotation, radar.thickness, #top, top[1].x, #radar:GetTopPoint(), radar.topPoint[2].y, radar.mainTexture == nil
            """, "90,0,50,7,-50,5,-100,true" },
        { "UIDropdownComponent, UITextDropdownComponent", """
            local said = {}
            for i, kind in ipairs({ UIDropdownComponent, UITextDropdownComponent }) do
              local go = SceneObject('Pick' .. i, canvas.Transform, UI.RectTransform, UI.Image, kind)
              local template = SceneObject('Template', go.Transform, UI.RectTransform)
              SceneObject('Item', template.Transform, UI.RectTransform, UI.Image, UI.Toggle)
              template:SetActive(false)
              local pick, heard = go:GetComponent(kind), {}
              pick.Template = template.Transform
              pick:AddStringOptionDataList({ 'one', 'two', 'three' })
              pick:SetDropDownDirection(i == 1)
              pick.onShow = function(o) heard[#heard + 1] = 'show ' .. o.Name end
              pick.onHide = function(o) heard[#heard + 1] = 'hide ' .. o.Name end
              pick:OnPointerClick(pointer(400, 300))
              heard[#heard + 1] = tostring(pick.IsExpanded)
              pick:Hide()
              said[i] = table.concat(heard, ' ') .. ' ' .. pick.Options.Count .. ' ' .. pick.Options[1].Text .. ' ' .. fmt(template.Transform.Pivot.y)
            end
            return said[1], said[2]
            """, "show Pick1 true hide Pick1 3 two 0.000,show Pick2 true hide Pick2 3 two 1.000" },
        { "NestedScrollRect", """
            local outer = element('Pager', 400, 300, UI.ScrollRect):GetComponent(UI.ScrollRect)
            local inner = SceneObject('List', outer.Transform, UI.RectTransform, UI.Image, UI.ScrollRect, NestedScrollRect)
            local nested = inner:GetComponent(NestedScrollRect)
            local data = pointer(400, 300)
            data.Delta = Vector2(50, 2)
            nested:OnBeginDrag(data) nested:OnDrag(data)
            local during = tostring(inner:GetComponent(UI.ScrollRect).Enabled) .. ' ' .. tostring(outer.Enabled)
            nested:OnEndDrag(data)
            nested.thisIsUpAndDown = false
            return nested.anotherScrollRect == outer, during, inner:GetComponent(UI.ScrollRect).Enabled, outer.Enabled
            """, "true,false true,true,true" },
        { "RectTransformUtility", """
            local U = UI.RectTransformUtility
            local panel = element('Panel', 100, 100)
            panel.Transform.AnchoredPosition = Vector2(50, 20)
            local ok, inside = U.ScreenPointToLocalPointInRectangle(panel.Transform, Vector2(460, 330), nil)
            local hit, world = U.ScreenPointToWorldPointInRectangle(panel.Transform, Vector2(460, 330), nil)
            local screen = U.WorldToScreenPoint(nil, Vector3(12, 34, 0))
            local deep = U.ScreenToWorldPoint(nil, Vector2(5, 6), 7)
            return ok, fmt(inside.x), fmt(inside.y), hit, fmt(world.x), fmt(screen.y), fmt(deep.z)
            """, "true,10.000,10.000,true,460.000,34.000,7.000" },
        { "GuidesEditorNode", """
            local target = element('Target', 10, 10)
            target.Transform.AnchoredPosition = Vector2(30, 40)
            local guide = SceneObject('Guide', canvas.Transform, UI.RectTransform, GuidesEditorNode):GetComponent(GuidesEditorNode)
            guide.UICamera = nil
            guide.TargetTransform = target.Transform
            guide:SetOffset(5, 6, 7) guide:SetRotation(0, 0, 90) guide:SetScale(2, 3, 1)
            frames(1)
            local t = guide.Transform
            return t.AnchoredPosition.x, t.AnchoredPosition.y, fmt(t.LocalEulerAngles.z), t.LocalScale.y, guide.Offset.z
            """, "35,46,90.000,3,7" },
        { "EffectDelay", """
            local host = SceneObject('Host')
            host:SetActive(false)
            local delay, a, b = host:AddComponent(EffectDelay), SceneObject('a'), SceneObject('b')
            delay.Objects:Add(a) delay.Objects:Add(b)
            delay.DelayTime:Add(0) delay.DelayTime:Add(0.5)
            host:SetActive(true)
            frames(1)
            local early = b.ActiveSelf
            frames(10)
            return a.ActiveSelf, early, b.ActiveSelf
            """, "true,false,true" },
        { "CorvaneTools", """
            local parent, source = SceneObject('p'), SceneObject('src')
            parent.Layer = 3
            local copy = CorvaneTools.AddChild(parent, source)
            CorvaneTools.Destroy(source)
            local detached = source.Transform.Parent == nil
            frames(1)
            return copy.Transform.Parent == parent.Transform, copy.Layer, detached, source:IsNull()
            """, "true,3,true,true" },
        { "ExtensionMethod", """
            local go = element('E', 50, 50)
            go:SetAlpha(0.5)
            local half = Probe.GroupAlpha(go)
            local tween = go.Transform:DOAlpha(0, 0.5)
            frames(12)
            return half, Probe.GroupAlpha(go), tween.IsComplete, ExtensionMethod.ToInt('42'), ExtensionMethod.ToFloat('2.5')
            """, "0.5,0,true,42,2.5" },
        { "UIFlippable", """
            local go = element('F', 100, 50, UI.UIFlippable)
            go.Transform.Pivot = Vector2(0, 0)
            local image, flip = go:GetComponent(UI.Image), go:GetComponent(UI.UIFlippable)
            local function at(i) local p = Probe.Vertex(image, i) return string.format('%g %g', p.x + 0, p.y + 0) end
            local plain = at(0)
            flip.horizontal = true
            local mirrored = at(0)
            flip.vertical = true
            local both = at(1)
            flip.horizontal = false
            return plain, mirrored, both, at(0), at(2)
            """, "0 0,100 0,100 0,0 50,100 0" },
        { "UIEventListener", """
            local go, seen = element('L', 50, 50), {}
            local listener = UIEventListener.Get(go)
            listener.onDown = function(o, data) seen[#seen + 1] = (o == go and 'down ' or '?') .. string.format('%g', data.Position.x) end
            listener.onDoubleClick = function(o) seen[#seen + 1] = 'double' end
            listener:OnPointerDown(pointer(123, 0))
            local data = pointer(0, 0)
            data.ClickCount = 2
            listener:OnPointerClick(data)
            return UIEventListener.Get(go) == listener, listener.IsPassEvent, table.concat(seen, ',')
            """, "true,false,down 123,double" },
    };

    /// <summary>
    /// The helper name doubles as the chunk name, so a Lua error points to its row. The whole
    /// joined text is compared, so an extra or missing return value fails as surely as a wrong one.
    /// That is why the camera snippet puts its pcall in parentheses: they cut the results to the
    /// first, false, and keep the error text out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void HelperCalledFromLuaDoesWhatTheScriptsExpect(string helper, string snippet, string expected) =>
        Assert.Equal(expected, LuaResults.Join(_lua.DoString(snippet, helper)));

    /// <summary>One state with the real exposure lists for all snippets: producing the bindings is the slow part.</summary>
    public sealed class ExposedLuaState : IDisposable
    {
        /// <summary>
        /// The order matters. The prelude looks up types by their full names as it runs, so both
        /// exposures have to come before it; a missing namespace would be nil, and indexing it
        /// would stop the prelude with an error.
        /// </summary>
        public ExposedLuaState()
        {
            // Uses the configuration the scripts themselves get, so a type or member missing from
            // those lists shows up here as a failing snippet.
            Lua.Expose(ScriptExposure.Configuration);
            // The probe is a test type, so it is exposed separately and the real lists stay as
            // they are. The prelude's Probe alias depends on this call.
            Lua.Expose(new LuaExposure { CallableTypes = [typeof(SceneProbe)] });
            // Runs once per state, and its globals stay for all snippets. A snippet that assigned
            // to a name such as SceneObject or node without local would change it for every later
            // one.
            Lua.DoString(Prelude, "prelude");
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the state is ready for the first
        /// Expose call.
        /// </summary>
        public LuaState Lua { get; } = new();

        /// <summary>
        /// xUnit calls this after the last test of the class that uses the fixture. The test
        /// instances hold the same state but must not dispose it themselves.
        /// </summary>
        public void Dispose() => Lua.Dispose();
    }
}
