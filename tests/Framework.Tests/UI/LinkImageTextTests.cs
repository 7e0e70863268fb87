/*
 * Checks how LinkImageText turns tagged text into coloured links, click boxes and sticker images
 * when a Lua script controls it. The constructor exposes the types to a fresh Lua state, hands it
 * the label and some sprites, and runs a script that installs the static colour and image handlers
 * and a click listener. Tests then set chat.text from Lua, call GetMesh so that boxes and images
 * can be read, and click or step frames. Clicks come back through the Lua table clicked.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;
using KernoEngine.Scripting;
using KernoEngine.UI;
using Prismel.Tests.Scripting.Reach;

namespace KernoFramework.Tests.UI;

/// <summary>Links and stickers of chat text, set up by a script through the bridge and clicked through real frames.</summary>
[Collection(Prismel.Tests.StaticState.Name)]
public sealed class LinkImageTextTests : IDisposable
{
    readonly ButtonScene _scene = new();
    readonly LuaState _lua = new();
    readonly LinkImageText _label;

    public LinkImageTextTests()
    {
        _lua.Expose(ScriptExposure.Configuration);
        _label = _scene.Add("Chat", null, Vector2.Zero, new Vector2(300, 100), typeof(LinkImageText)).GetComponent<LinkImageText>()!;
        _label.FontSize = 20;
        _lua.Globals["chat"] = _label;
        var texture = new Texture2D(4, 4);
        // Each sprite is named after its id, so a test can tell from an image which one it shows.
        // The global sprite1001 and its like are what the script's image handler looks up by id.
        foreach (var id in new[] { 1001, 2000, 2001, 2002 })
        {
            var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            sprite.Name = id.ToString();
            _lua.Globals[$"sprite{id}"] = sprite;
        }
        // Only item:42 is coloured red; other links get green. RemoveListener runs after the
        // script has added its own listener, and the click tests still hear that listener, so the
        // call must leave it in place.
        _lua.DoString("""
            clicked = {}
            LinkImageText.LinkTexthEvent = function(data) if data == "item:42" then return "red" end return "green" end
            LinkImageText.ImageTexthEvent = function(image, id) image.Sprite = _G["sprite" .. id] end
            chat.onHrefClick:AddListener(function(data) clicked[#clicked + 1] = data end)
            chat:RemoveListener()
            """);
    }

    public void Dispose()
    {
        // Both handlers are static and hold functions of this Lua state. They are replaced before
        // the state is disposed, or a label in a later test would call into a script that is gone.
        LinkImageText.LinkTexthEvent = _ => "blue";
        LinkImageText.ImageTexthEvent = (_, _) => { };
        _lua.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// Joins the reports with commas, so a link reported twice would read "map:7,map:7" and fail a
    /// comparison with "map:7". No click gives an empty string.
    /// </summary>
    string Clicked() => LuaResults.Join(_lua.DoString("return table.concat(clicked, ',')"));

    Vector2 Screen(Rect local) => Vector2.Transform(local.Center, _label.Transform.LocalToWorld);

    void Click(Vector2 screen)
    {
        _scene.MoveTo(screen);
        _scene.Tap(screen);
    }

    [Fact]
    public void ALinkShowsInTheScriptsColourAndAClickOnItReportsItsData()
    {
        _lua.DoString("chat.text = 'Hello <a href=item:42>sword</a>!'");
        var mesh = _label.GetMesh();
        var box = Assert.Single(Assert.Single(_label.HrefInfos).boxes);
        // A strip 4 units wide at the left edge of the first letter, on the same row as the link:
        // a click there hits the text but not the link. Its result is read before the second click
        // because the list only grows.
        var hello = new Rect(mesh.GetVertex(0).Position.X, box.Y, 4, box.Height);

        Click(Screen(hello));
        var afterHello = Clicked();
        Click(Screen(box));

        Assert.Equal("Hello\u00A0<color=red>sword</color>!", LuaResults.Join(_lua.DoString("return chat.text")));
        // Each character has four vertices, and "Hello" with the no-break space makes six
        // characters, so vertex 24 is the first one of the link.
        Assert.Equal(new Color32(255, 0, 0), mesh.GetVertex(6 * 4).Color);
        Assert.Equal(new Color32(255, 255, 255), mesh.GetVertex(0).Color);
        Assert.Equal("", afterHello);
        Assert.Equal("item:42", Clicked());
    }

    [Fact]
    public void ALinkWrappedOverTwoLinesHasTwoBoxesAndAClickOnTheSecondReportsOnce()
    {
        // At 120 units the link's 23 unbroken letters no longer fit on one line, which gives the
        // link a second box.
        _label.RectTransform.SizeDelta = new Vector2(120, 100);
        _lua.DoString("chat.text = 'Go <a href=map:7>abcdefghijklmnopqrstuvw</a>'");
        _label.GetMesh();
        var boxes = Assert.Single(_label.HrefInfos).boxes;

        Assert.Equal(2, boxes.Count);
        Assert.True(boxes[1].Y < boxes[0].Y, "the second box is on the line below");
        Click(Screen(boxes[1]));
        Assert.Equal("map:7", Clicked());
    }

    List<Image> Images()
    {
        var images = new List<Image>();
        _label.SceneObject.GetComponentsInChildren(images, includeInactive: true);
        return images;
    }

    [Fact]
    public void AStaticQuadShowsItsSpriteAtItsSizeAndAShorterTextDisablesTheSurplusImage()
    {
        _lua.DoString("chat.text = 'gift <quad name=1001 size=30 width=1 frame=1,0/> for you'");
        _label.GetMesh();
        var image = Assert.Single(Images());
        // The values are copied before the text changes, because the same image is then disabled
        // rather than removed.
        var shown = (image.Sprite?.Name, image.RectTransform.SizeDelta, image.Enabled);
        _lua.DoString("chat.text = 'no gift'");

        Assert.Equal(("1001", new Vector2(30, 30), true), shown);
        Assert.False(image.Enabled);
    }

    /// <summary>
    /// The first number is the count of sprites, from id 2000 upwards; then comes one time for all
    /// or one for each. At 0.05 s a frame, 0.2 s changes the sprite at frames 4, 8 and 12, and
    /// times of 0.1, 0.2 and 0.3 s at frames 2, 6 and 12. The samples avoid those frames.
    /// </summary>
    [Theory]
    [InlineData("3,0.2", "1:2000 3:2000 6:2001 7:2001 10:2002 11:2002 15:2000")]
    [InlineData("3,0.1,0.2,0.3", "1:2000 3:2001 5:2001 7:2002 11:2002 13:2000")]
    public void TwoTagsOfOneStickerShareItsFramesOverTime(string frames, string expected)
    {
        _lua.DoString($"chat.text = 'hi <quad name=2000 size=40 width=1.5 frame={frames}/> and <quad name=2000 size=40 width=1.5 frame={frames}/>'");
        _label.GetMesh();
        var images = Images();

        var seen = new List<string>();
        var samples = expected.Split(' ').Select(s => int.Parse(s.Split(':')[0])).ToArray();
        for (var frame = 1; frame <= samples[^1]; frame++)
        {
            _scene.Frame();
            if (samples.Contains(frame))
            {
                Assert.Equal(images[0].Sprite, images[1].Sprite);
                seen.Add($"{frame}:{images[0].Sprite?.Name}");
            }
        }

        Assert.Equal(2, images.Count);
        // The width attribute is a factor on the size: 40 times 1.5 gives 60.
        Assert.All(images, i => Assert.Equal(new Vector2(60, 40), i.RectTransform.SizeDelta));
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void AScriptBuildsAStickerOfItsOwnAndClearsIt()
    {
        var image = _scene.Add("Face", null, Vector2.Zero, new Vector2(10, 10), typeof(Image)).GetComponent<Image>()!;
        _lua.Globals["face"] = image;
        // The constant frame time stands in for the 0 passed with each sprite, so two frames make
        // a length of 0.4 s. The script must call Update itself: after 3 frames (0.15 s) the first
        // sprite still shows, after 6 (0.3 s) the second.
        _lua.DoString("""
            sticker = Sticker()
            sticker:SetConstFrameTime(0.2)
            sticker:AddImage(face)
            sticker:AddFrame(sprite2000, 0)
            sticker:AddFrame(sprite2001, 0)
            face.Sprite = sprite2000
            """);
        var names = new List<string?>();
        for (var frame = 1; frame <= 6; frame++)
        {
            _scene.Frame();
            _lua.DoString("sticker:Update()");
            if (frame is 3 or 6) names.Add(image.Sprite?.Name);
        }
        // The flag and length are read into locals before Clear, which resets the flag and also
        // empties the image.
        var constant = LuaResults.Join(_lua.DoString("local c, l = sticker.IsConstFrameTime, sticker.length; sticker:Clear(); return c, math.abs(l - 0.4) < 1e-5, sticker.IsConstFrameTime"));

        Assert.Equal(["2000", "2001"], names);
        Assert.Equal("true,true,false", constant);
        Assert.Null(image.Sprite);
    }
}
