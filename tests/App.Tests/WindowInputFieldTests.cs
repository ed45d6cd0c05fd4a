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
        -- The test types once the field has the focus: keys that come before the click is seen go nowhere.
        local focused = false
        field.onEndEdit:AddListener(function()
            focused = false
            CS.Engine.Debug.Log("Field ended: [" .. field.text .. "]")
        end)
        CS.TimerManager.Instance:StartTimer(0, 0.02, 1000000, nil, function()
            if field.isFocused and not focused then CS.Engine.Debug.Log("Field focused") end
            focused = field.isFocused
        end)
        CS.Engine.Debug.Log("Field ready")
        """;

    [WindowInputFact]
    public void Typed_text_caret_moves_selection_cut_and_paste_and_a_held_Backspace_reach_Lua_and_quick_Return_and_Escape_end_the_edit()
    {
        using var tmp = new TempDir();
        // A server of the test's own where there is Xvfb: xdotool changes the keyboard map to type "ö".
        using var display = Display.XvfbPath is not null ? Display.StartXvfb(1280, 720, null) : Display.Open();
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
        void Expect(string line, int times = 1) => app.WaitFor(line, KeyTimeout, times);
        int focused = 0;
        void ClickField()
        {
            X("search", "--sync", "--onlyvisible", "--name", "CardShell", "mousemove", "--window", "%1", "200", "224", "click", "1");
            app.WaitFor("Field focused", KeyTimeout, ++focused);
        }
        // xdotool types a character the keyboard map lacks ("ö" on Xvfb's US map) by binding it to a spare key
        // for the stroke and unbinding it after the key goes up; a program that reads the stroke only after
        // that finds no character on the key. The key is held for half the delay (0.4 s here, where the
        // default is a few milliseconds), and a stroke lost all the same on a busy machine goes again.
        void TypeUnmapped(string ch, string expect)
        {
            for (int attempt = 0; attempt < 3 && app.Count(expect) == 0; attempt++)
            {
                X("type", "--delay", "800", ch);
                for (var until = DateTime.UtcNow.AddSeconds(3); DateTime.UtcNow < until && app.Count(expect) == 0;) Thread.Sleep(50);
            }
            Expect(expect);
        }

        ClickField();
        X("type", "H");
        TypeUnmapped("ö", "Field text: [Hö] caret 2");
        X("type", "--delay", "60", "her 123");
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
            X("type", "r");
            Expect($"Field text: [{new string('r', 2 * i - 1)}]");
            X("keydown", "Return", "keyup", "Return");
            Expect("Field ended: [", 2 * i - 1);
            ClickField();
            X("type", "r");
            Expect($"Field text: [{new string('r', 2 * i)}]");
            X("keydown", "Escape", "keyup", "Escape");
            Expect("Field ended: [", 2 * i);
            ClickField();
        }
        Expect("Field ended: [rrrrrr]");
        Assert.False(app.HasExited, app.ToString());
        app.Interrupt();
        app.WaitForExit(Timeout);
        Assert.True(app.ExitCode == 0, app.ToString());
    }
}
