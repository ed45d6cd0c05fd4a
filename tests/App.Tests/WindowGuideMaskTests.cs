using StbImageSharp;

namespace App.Tests;

/// <summary>The tutorial mask in a real window: its hole over a target, and real clicks that pass only there.</summary>
public class WindowGuideMaskTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // Once the table shows, lays two yellow targets over it and a dark mask over everything with its hole on "In";
    // a debug build, so the frame rate shows in the corner. The demo's own tutorial is taken as seen.
    const string Probe = """
        CS.GlobalGameSet.isDebugMode = true
        CS.Engine.Prefs.SetString("DEMO_TUTORIAL_SEEN", "1")
        local Native = require("Game.Native")
        local UI = CS.Engine.UI
        local V2 = CS.Engine.Vector2

        local function rect(name, parent, x, y, w, h)
            local go = CS.Engine.GameObject(name)
            local rt = go:AddComponent(typeof(CS.Engine.RectTransform))
            rt:SetParent(parent, false)
            rt.sizeDelta = V2(w, h)
            rt.anchoredPosition = V2(x, y)
            return go, rt
        end

        local function target(name, parent, x, y)
            local go, rt = rect(name, parent, x, y, 120, 80)
            go:AddComponent(typeof(UI.Image)).color = CS.Engine.Color(1, 1, 0, 1)
            CS.UIEventTrigger.Get(go).onClick = function() Native.Log("Probe: clicked " .. name) end
            return rt
        end

        local function build()
            local screen = CS.Engine.GameObject.Find("TableScreen").transform
            local inRt = target("In", screen, -400, 200)
            target("Out", screen, 400, 200)
            local maskGo, maskRt = rect("Guide", screen, 0, 0, 0, 0)
            maskRt.anchorMin = V2(0, 0)
            maskRt.anchorMax = V2(1, 1)
            local mask = maskGo:AddComponent(typeof(CS.Veltrano.UI.GuideMask))
            mask.color = CS.Engine.Color(0, 0, 0, 0.6)
            local frame = rect("Frame", maskRt, 0, 0, 10, 10)
            frame:SetActive(false)
            mask.roundRectImgGo = frame
            mask.guideRectTransTarget = inRt
            Native.Log("Probe: ready")
        end

        local log = Native.Log
        local built = false
        Native.Log = function(text)
            log(text)
            if not built and text == "Demo: screen TableScreen" then
                built = true
                build()
            end
        end
        """;

    [WindowInputFact]
    public void The_mask_darkens_all_but_its_hole_and_only_a_click_in_the_hole_gets_through_under_the_frame_rate()
    {
        using var tmp = new TempDir();
        using var display = Display.Open();
        var package = TestPackage.WithModule(tmp.Sub("package"), "GuideProbe", Probe);
        using var app = new RunningApp(["--package-dir", package, "--data-dir", tmp.Sub("data"), "--frames", "900", "--screenshot", "shot.png"],
            tmp.Path, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        app.WaitFor("Probe: ready", Timeout);
        // The table's centre is the window's (1280x720): "In" at (240, 160), "Out" at (1040, 160), "Higher" at (490, 500).
        foreach (var (x, y) in new[] { (1040, 160), (490, 500), (240, 160) })
        {
            Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "CardShell", "mousemove", "--window", "%1", $"{x}", $"{y}");
            Xdotool.Run(display, "mousedown", "1", "sleep", "0.2", "mouseup", "1");
        }
        app.WaitFor("Probe: clicked In", Timeout);
        app.WaitForExit(Timeout);

        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.DoesNotContain("Probe: clicked Out", app.Output);
        Assert.DoesNotContain("Demo: guess higher", app.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(tmp.Sub("shot.png")), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        Assert.Equal((255, 255, 0), At(240, 160));
        var dimmed = At(1040, 160);
        Assert.True(Math.Abs(dimmed.R - 102) <= 3 && Math.Abs(dimmed.G - 102) <= 3 && dimmed.B <= 3, $"the target outside the hole is {dimmed}");
        // The frame rate's green text in the top-left corner, above the mask.
        int green = 0;
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 160; x++)
                if (At(x, y) is var c && c.G > 200 && c.R < 180 && c.B < 200) green++;
        Assert.True(green > 20, $"no frame-rate text in the corner ({green} green pixels)");
    }
}
