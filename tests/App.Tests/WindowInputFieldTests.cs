using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// A single-line input field in the real window, typed into through xdotool as a user types, and read
/// back from Lua: every change of the text is logged by a Lua listener that reads the field.
/// </summary>
public class WindowInputFieldTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    static readonly TimeSpan KeyTimeout = TimeSpan.FromSeconds(15);

    /// <summary>A canvas over the demo with one field (400x48 at 40,200 from the window's top-left), published to Lua as "field".</summary>
    const string FieldObject = """
        {
          "name": "FieldCanvas",
          "components": [
            { "type": "RectTransform", "fields": {} },
            { "type": "Canvas", "fields": { "sortingOrder": 500 } },
            { "type": "GraphicRaycaster" },
            { "type": "UIPanel" }
          ],
          "children": [
            {
              "name": "Field",
              "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1],
                  "anchoredPosition": [40, -200], "sizeDelta": [400, 48] } },
                { "type": "Image", "fields": { "color": "#FFFFFF" } },
                { "type": "InputField", "fields": { "textComponent": { "ref": "FieldCanvas/Field/Text", "component": "Text" } } },
                { "type": "UIInputFieldBinder", "fields": { "bindID": "field", "bindUI": { "ref": "FieldCanvas/Field", "component": "InputField" } } }
              ],
              "children": [
                {
                  "name": "Text",
                  "components": [
                    { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-16, -8] } },
                    { "type": "Text", "fields": { "fontSize": 28, "color": "#000000", "alignment": "MiddleLeft" } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    const string FieldProbe = """
        -- Reads the field from Lua on every change and at the end of each edit.
        local ui = {}
        CS.Engine.GameObject.Find("FieldCanvas"):GetComponent(typeof(CS.UIPanel)):BindLua(ui)
        local field = ui.field
        field.onValueChanged:AddListener(function()
            CS.Engine.Debug.Log("Field text: [" .. field.text .. "] caret " .. field.caretPosition)
        end)
        field.onEndEdit:AddListener(function()
            CS.Engine.Debug.Log("Field ended: [" .. field.text .. "]")
        end)
        CS.Engine.Debug.Log("Field ready")
        """;

    [WindowInputFact]
    public void Typed_text_caret_moves_selection_cut_and_paste_and_a_held_Backspace_reach_Lua_and_quick_Return_and_Escape_end_the_edit()
    {
        using var tmp = new TempDir();
        using var display = Display.Open();
        var package = TestPackage.WithModule(tmp.Sub("package"), "FieldProbe", FieldProbe);
        var scenePath = Path.Combine(package, "Scenes", "FirstScene.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))!;
        scene["objects"]!.AsArray().Add(JsonNode.Parse(FieldObject));
        File.WriteAllText(scenePath, scene.ToJsonString());
        using var app = new RunningApp(["--package-dir", package, "--data-dir", tmp.Sub("data")], tmp.Path,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        app.WaitFor("Field ready", Timeout);
        app.WaitFor("Demo: screen TableScreen", Timeout);

        void X(params string[] args) => Xdotool.Run(display, args);
        void ClickField() => X("search", "--sync", "--onlyvisible", "--name", "CardShell", "mousemove", "--window", "%1", "200", "224", "click", "1");
        void Expect(string line, int times = 1) => app.WaitFor(line, KeyTimeout, times);

        ClickField();
        // xdotool types "ö" (not on the US keymap Xvfb starts with) by binding it to a spare key code for the stroke.
        X("type", "--delay", "60", "Höher 123");
        Expect("Field text: [Höher 123] caret 9");
        X("key", "--delay", "60", "Left", "Left", "Left", "minus");
        Expect("Field text: [Höher -123] caret 7");
        X("key", "--delay", "60", "Home", "shift+Right", "shift+Right", "shift+Right", "shift+Right", "shift+Right", "ctrl+x");
        Expect("Field text: [ -123] caret 0");
        X("key", "--delay", "60", "End", "ctrl+v");
        Expect("Field text: [ -123Höher] caret 10");
        // Held for 1.5 s: one stroke, then the repeats take the other nine characters.
        X("keydown", "BackSpace", "sleep", "1.5", "keyup", "BackSpace");
        Expect("Field text: [] caret 0");

        // Return and Escape pressed and released back to back, between two frames: each ends the edit.
        for (int i = 1; i <= 3; i++)
        {
            ClickField();
            X("type", "--delay", "60", "r");
            Expect($"Field text: [{new string('r', 2 * i - 1)}]");
            X("keydown", "Return", "keyup", "Return");
            Expect("Field ended: [", 2 * i - 1);
            ClickField();
            X("type", "--delay", "60", "r");
            Expect($"Field text: [{new string('r', 2 * i)}]");
            X("keydown", "Escape", "keyup", "Escape");
            Expect("Field ended: [", 2 * i);
        }
        Expect("Field ended: [rrrrrr]");
        Assert.False(app.HasExited, app.ToString());
        app.Interrupt();
        app.WaitForExit(Timeout);
        Assert.True(app.ExitCode == 0, app.ToString());
    }
}
