namespace Engine;

/// <summary>The system clipboard's text, as the window library reaches it.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>
/// The clipboard text fields copy to and paste from. The desktop backend installs the window's
/// clipboard; without a window a clipboard of this process's own stands in.
/// </summary>
public static class Clipboard
{
    sealed class InMemory : IClipboard
    {
        string _text = "";
        public string GetText() => _text;
        public void SetText(string text) => _text = text;
    }

    static IClipboard s_backend = new InMemory();

    /// <summary>The clipboard in use; null puts back one of this process's own (empty).</summary>
    public static IClipboard backend
    {
        get => s_backend;
        set => s_backend = value ?? new InMemory();
    }

    public static string text
    {
        get
        {
            try { return s_backend.GetText() ?? ""; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogWarning("The clipboard could not be read: " + e.Message);
                return "";
            }
        }
        set
        {
            try { s_backend.SetText(value ?? ""); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogWarning("The clipboard could not be written: " + e.Message); }
        }
    }
}
