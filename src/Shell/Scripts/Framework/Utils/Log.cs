/*
 * Passes messages to Debug.Log while a shared switch is on, the coloured overload first wrapping
 * the text in a colour tag.
 */
using System.Globalization;

/// <summary>An information log that can be switched off.</summary>
public static class Log
{
    public static bool openLog = true;

    public static void Print(string info)
    {
        if (openLog) Debug.Log(info);
    }

    public static void Print(string info, Color color)
    {
        if (!openLog) return;
        // Alpha is dropped: only red, green and blue reach the tag.
        Color32 c = color;
        Debug.Log("-><color=#" + string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", c.r, c.g, c.b) + ">" + info + "</color>");
    }
}
