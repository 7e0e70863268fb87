/*
 * Makes SDL's file dialog fail through an unknown driver name, and checks that the caller still
 * gets an answer.
 */
using KernoEngine.Core;
using static SDL.SDL3;

namespace KernoFramework.Tests.Platform;

[Collection("SDK")]
public sealed class SdlFileDialogTests
{
    [Fact]
    public async Task AFailingDialogAnswersEmptyTextAndLogsWhy()
    {
        using var loop = new EngineLoop(new ManualClock()).MakeCurrent();
        using var log = new LogCapture("SdlFileDialog:");
        // The hint applies to the whole process, so the finally block resets it.
        SDL_SetHint("SDL_FILE_DIALOG_DRIVER", "no-such-driver");
        try
        {
            var answered = new TaskCompletionSource<string>();
            new SdlFileDialog().ShowOpenFile(SDKBase.PhotoFilter, answered.SetResult);
            Assert.Equal("", await answered.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally { SDL_ResetHint("SDL_FILE_DIALOG_DRIVER"); }
        // The answer has arrived, but the error is logged only when a frame runs.
        Assert.Empty(log.Lines);
        loop.Tick();
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.NotEqual("SdlFileDialog: the open-file dialog failed: ", line.Text);
    }
}
