/*
 * Carries a managed completion callback through SDL's C interface by passing a GCHandle as the
 * user data pointer. ShowOpenFile packs the callback, the main thread's queue and the native
 * filter into a Pending; Answer recovers it, reduces SDL's result to a single path, frees the
 * native memory and then runs the completion. An empty path stands for a cancelled dialog as well
 * as a failed one.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KernoEngine.Core;
using SDL;
using static SDL.SDL3;

/// <summary>
/// SDL's native open-file dialog. Call from the main thread of an engine loop; SDL answers on a thread of its
/// choosing, the filter strings stay allocated until it has answered, and a failure is logged on the main thread.
/// </summary>
public sealed unsafe class SdlFileDialog : IFileDialog
{
    public void ShowOpenFile(string filter, Action<string> completion)
    {
        var pending = new Pending(filter, completion, EngineLoop.Current.MainThread);
        // While the dialog is open only native code refers to the Pending, so the handle keeps it
        // from being collected. Answer frees the handle, which makes it good for exactly one
        // answer.
        var handle = GCHandle.Alloc(pending);
        SDL_ShowOpenFileDialog(&Answer, GCHandle.ToIntPtr(handle), null, pending.Filter, 1, (byte*)null, false);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Answer(IntPtr userdata, byte** filelist, int filter)
    {
        var handle = GCHandle.FromIntPtr(userdata);
        var pending = (Pending)handle.Target!;
        handle.Free();
        string path;
        if (filelist == null)
        {
            // SDL keeps its error text per thread, so it is read here and not inside the lambda,
            // which runs on the main thread.
            var reason = "SdlFileDialog: the open-file dialog failed: " + SDL_GetError();
            pending.MainThread.Post(() => Log.Error(reason));
            path = "";
        }
        else path = filelist[0] == null ? "" : Marshal.PtrToStringUTF8((IntPtr)filelist[0]) ?? "";
        pending.Free();
        // Runs on the thread SDL answered on; a completion that needs the main thread has to post
        // itself there.
        pending.Completion(path);
    }

    sealed class Pending
    {
        readonly IntPtr _name;
        readonly IntPtr _pattern;

        public Pending(string filter, Action<string> completion, MainThreadQueue mainThread)
        {
            Completion = completion;
            MainThread = mainThread;
            _name = Utf8("Images");
            _pattern = Utf8(ToSdlPattern(filter));
            Filter = (SDL_DialogFileFilter*)NativeMemory.Alloc((nuint)sizeof(SDL_DialogFileFilter));
            Filter->name = (byte*)_name;
            Filter->pattern = (byte*)_pattern;
        }

        public Action<string> Completion { get; }
        public MainThreadQueue MainThread { get; }
        public SDL_DialogFileFilter* Filter { get; }

        public void Free()
        {
            NativeMemory.Free(Filter);
            Marshal.FreeHGlobal(_name);
            Marshal.FreeHGlobal(_pattern);
        }

        static IntPtr Utf8(string text)
        {
            // The appended NUL ends the C string, so "png" takes four bytes.
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            var memory = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, memory, bytes.Length);
            return memory;
        }
    }

    /// <summary>"*.jpg;*.png" → "jpg;png", the extension list SDL expects.</summary>
    public static string ToSdlPattern(string filter) =>
        string.Join(';', filter.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(part => part.StartsWith("*.", StringComparison.Ordinal) ? part[2..] : part));
}
