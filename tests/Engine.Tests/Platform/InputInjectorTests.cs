/*
 * Checks the round trip of InputInjector: what is injected into the window must come back out of
 * its event pump as the same engine input. Events are injected in a batch, then Step pumps and
 * ticks once, and the loop's input is compared with what was given. The queue is drained first so
 * that stale events cannot mix in.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Input;
using KernoEngine.Platform;
using KernoEngine.Tests.Graphics;

namespace KernoEngine.Tests.Platform;

/// <summary>Injected input comes back out of the window's pump as the same keys, text, buttons, places and wheel turns.</summary>
[Collection(GLCollection.Name)]
public sealed class InputInjectorTests(GLFixture gl)
{
    [Fact]
    public void InjectedEvents_ArriveThroughTheWindowAsTheyWereGiven()
    {
        gl.Run(() =>
        {
            using (var drain = new EngineLoop()) gl.Window.PumpEvents(drain);
            using var loop = new EngineLoop().MakeCurrent();
            using var injector = new InputInjector(gl.Window);
            void Step()
            {
                gl.Window.PumpEvents(loop);
                loop.Tick();
            }

            // Overridden by the button press that follows at (30, 40), which is the position
            // expected after the step.
            injector.MovePointer(new Vector2(10, 20));
            injector.ButtonDown(MouseButton.Right, new Vector2(30, 40));
            // The whole batch falls into one frame, so presses, wheel and text must be readable
            // together after a single Step.
            injector.Scroll(2);
            injector.KeyDown(Key.W);
            injector.KeyDown(Key.Enter);
            injector.Type("é中");
            Step();
            var input = loop.Input;
            Assert.Equal(new Vector2(30, 40), input.PointerPosition);
            Assert.True(input.WasPressed(MouseButton.Right));
            Assert.Equal(new Vector2(0, 2), input.ScrollDelta);
            Assert.True(input.IsHeld(Key.W) && input.IsHeld(Key.Enter));
            Assert.Equal("é中", input.TypedText);

            injector.ButtonUp(MouseButton.Right, new Vector2(30, 40));
            injector.KeyUp(Key.W);
            Step();
            Assert.True(input.WasReleased(MouseButton.Right));
            Assert.True(input.WasReleased(Key.W));
            // The injector keeps the last place it was given, here the one from ButtonUp.
            Assert.Equal(new Vector2(30, 40), injector.Pointer);
        });
    }
}
