/// <summary>The platform's open-file dialog.</summary>
public interface IFileDialog
{
    /// <summary>
    /// Opens the dialog for files matching <paramref name="filter"/> ("*.jpg;*.png"). <paramref name="completion"/> receives
    /// the chosen path, or empty text when nothing was chosen or the dialog failed; it may run on any thread.
    /// </summary>
    void ShowOpenFile(string filter, Action<string> completion);
}
