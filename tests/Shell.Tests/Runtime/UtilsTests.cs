/*
 * Checks the helpers in Utils, Log, TimerWatcher and LocalPrefs against exact texts and numbers.
 * Apart from the digests and the key names, the tests run inside a RuntimeFixture, whose log and
 * clock they read or replace. Some of them change process-wide state, such as the current culture
 * or the device identifier, and put it back in a finally block so that later tests don't inherit
 * it.
 */
using System.Globalization;

namespace Shell.Tests.Runtime;

public class UtilsTests
{
    /// <summary>
    /// The "abc" row gives the same digits from both methods, apart from letter case. The é row
    /// tells the encodings apart: ASCII has no such character and puts a substitute in its place,
    /// while UTF-8 hashes its real bytes.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "D495655882F9D46F63A4F23FEACB0C09")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "90DAD17FCFF9DC007EECF3757E79146E")]
    [InlineData("é", "d1457b72c3fb323a2671125aef3eab5d", "6634A43DAAD85FDF86183A3C0AB4B7F3")]
    public void Digests_hash_ascii_lowercase_and_utf8_uppercase(string input, string ascii, string utf8)
    {
        Assert.Equal(ascii, Utils.GetStringMD5(input));
        Assert.Equal(utf8, Utils.GetMD5(input));
    }

    [Fact]
    public void Client_id_is_made_once_kept_and_made_anew_when_removed()
    {
        using var fx = new RuntimeFixture();
        var first = Utils.GetClientUID();
        Assert.Matches("^[0-9A-F]{32}$", first);
        Assert.Equal(first, Utils.GetClientUID());
        // The key is written out here, not taken from LocalPrefs, so a change to the constant that
        // would lose stored ids fails the test.
        Assert.Equal(first, Prefs.GetString("APPLICATION_UNIQUE_ID"));
        Prefs.DeleteKey(LocalPrefs.AppUUIDKey);
        var second = Utils.GetClientUID();
        Assert.NotEqual(first, second);
        Assert.Equal(second, Prefs.GetString("APPLICATION_UNIQUE_ID"));

        // A stored value is returned as it is, even when it is not 32 hex digits. Checking its
        // form would give existing installations a new identity.
        Prefs.SetString(LocalPrefs.AppUUIDKey, "kept-from-an-older-install");
        Assert.Equal("kept-from-an-older-install", Utils.GetClientUID());
    }

    [Fact]
    public void Clocks_ignore_the_current_culture_and_round_as_told()
    {
        // The half second is there for the rounding checks below, where two clock methods treat it
        // differently.
        var local = new DateTime(2024, 5, 1, 13, 4, 5, 500, DateTimeKind.Local);
        using var fx = new RuntimeFixture(wallClock: () => local);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Cultures from GetCultureInfo are read-only, hence the clone. In a .NET time pattern
            // a bare colon stands for the culture's separator, so formatting with the current
            // culture would turn "HH:mm" into something like 13.04.
            var odd = (CultureInfo)CultureInfo.GetCultureInfo("fi-FI").Clone();
            odd.DateTimeFormat.TimeSeparator = ".";
            CultureInfo.CurrentCulture = odd;
            var utc = local.ToUniversalTime();
            Assert.Equal(utc.ToString("yyyy'-'MM'-'dd' 'HH':'mm':'ss", CultureInfo.InvariantCulture), Utils.GetUTC0Time());
            Assert.Equal(utc.ToString("HH':'mm", CultureInfo.InvariantCulture), Utils.GetUTC0Time("HH:mm"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        // Seconds from 1970 on the local wall clock, with no conversion to UTC. For this time it
        // is 1714568645, an odd number, so the extra half second rounds up to 1714568646.
        long wall = (long)(new DateTime(2024, 5, 1, 13, 4, 5) - new DateTime(1970, 1, 1)).TotalSeconds;
        // x.5 s rounds to the even neighbour.
        Assert.Equal(wall % 2 == 0 ? wall : wall + 1, Utils.GetTimeStamp());
        // This clock does count from the UTC epoch, and it drops the half second instead of
        // rounding it.
        Assert.Equal((long)Math.Floor((local.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds), Utils.GetUnixSeconds());
    }

    /// <summary>
    /// A lone percent sign is not a valid .NET date pattern, so formatting throws. The helper turns
    /// that into one logged error and an empty text, and the caller sees no exception.
    /// </summary>
    [Fact]
    public void A_bad_time_pattern_is_logged_and_gives_an_empty_text()
    {
        using var fx = new RuntimeFixture();
        Assert.Equal("", Utils.GetUTC0Time("%"));
        Assert.Single(fx.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Thirty characters are cut to twenty. Twelve are too few for the cut, which throws
    /// ArgumentOutOfRangeException; the helper logs that at info level and returns the twelve
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdefghijklmnopqrst", "0123456789abcdefghij", false)]
    [InlineData("0123456789ab", "0123456789ab", true)]
    public void Device_id_is_the_first_twenty_characters_or_a_shorter_one_whole(string device, string expected, bool logged)
    {
        using var fx = new RuntimeFixture();
        SystemInfo.deviceUniqueIdentifier = device;
        try
        {
            Assert.Equal(expected, Utils.GetDeviceID());
            var lines = fx.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("获取设备ID---不应该走这里才对---->")).ToList();
            Assert.Equal(logged ? 1 : 0, lines.Count);
            if (logged) Assert.Contains(nameof(ArgumentOutOfRangeException), lines[0]);
        }
        finally
        {
            // The identifier is static and would outlive the fixture, so it is cleared even when
            // an assertion fails.
            SystemInfo.deviceUniqueIdentifier = null!;
        }
    }

    [Fact]
    public void The_desktop_device_id_is_made_once_and_kept_in_the_persistent_folder()
    {
        string id;
        string root;
        // The first fixture is disposed before the second is made, so the two act as separate
        // installations, each with its own persistent folder. The differing ids show that the id
        // comes from the folder and not from the machine.
        using (var fx = new RuntimeFixture())
        {
            id = Utils.GetDeviceID();
            Assert.Equal(20, id.Length);
            root = Application.persistentDataPath;
            Assert.StartsWith(id, File.ReadAllText(Path.Combine(root, SystemInfo.DeviceIdFileName)));
        }
        using var other = new RuntimeFixture();
        Assert.NotEqual(id, Utils.GetDeviceID());
    }

    [Fact]
    public void CheckMultipleInst_logs_only_for_a_live_object()
    {
        using var fx = new RuntimeFixture();
        Utils.CheckMultipleInst(null);
        var gone = new GameObject("Gone");
        // A destroyed engine object compares equal to null although the C# reference remains, so
        // it has to be treated like the null passed above.
        Object.DestroyImmediate(gone);
        Utils.CheckMultipleInst(gone);
        Assert.Empty(fx.Log.Entries);
        var host = new GameObject("Tinker").AddComponent<RoutineHost>();
        Utils.CheckMultipleInst(host);
        Assert.Equal(["Multiple Instance Tinker type: RoutineHost found, Please Check"], fx.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void LoadSceneAdditive_always_adds_build_index_one()
    {
        using var fx = new RuntimeFixture();
        var built = new List<string>();
        SceneManager.AddToBuild("First", _ => built.Add("First"));
        SceneManager.AddToBuild("Second", _ => built.Add("Second"));
        SceneManager.LoadScene(0);
        // The argument 5 is outside the two-scene build list, yet "Second" at index 1 is what
        // loads. A scene count of two shows that the first scene stayed loaded.
        Utils.LoadSceneAdditive(5);
        Assert.Equal(["First", "Second"], built);
        Assert.Equal(2, SceneManager.sceneCount);
    }

    [Fact]
    public void Log_prints_behind_its_switch_with_the_colour_as_six_hex_digits()
    {
        using var fx = new RuntimeFixture();
        Log.Print("plain");
        // Half intensity is 127.5 of 255 and comes out as 80 in hex, that is 128. The alpha of
        // 0.25 leaves no trace in the text.
        Log.Print("tinted", new Color(1f, 0.5f, 0f, 0.25f));
        Log.openLog = false;
        Log.Print("hidden");
        Assert.Equal(["plain", "-><color=#FF8000>tinted</color>"], fx.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void TimerWatcher_logs_the_whole_milliseconds_of_its_scope()
    {
        using var fx = new RuntimeFixture();
        // The line is written when the scope is disposed, so an empty block is enough. The time
        // varies from run to run, hence a pattern that asks just for whole digits.
        using (new TimerWatcher("load")) { }
        Assert.Matches(@"^<b>load</b> step cost time:<b>\d+\(ms\)</b>$", Assert.Single(fx.Log.Messages(LogLevel.Info)));
    }

    /// <summary>
    /// These texts name values already saved on devices. Changing one would compile and run, but
    /// the value stored under the old name would no longer be found, so the literals are pinned
    /// here.
    /// </summary>
    [Fact]
    public void Preference_key_names()
    {
        Assert.Equal(
            ["ResUnZip", "PackageMode", "TINKER_GAME_RES_VER", "CountryCodeKey", "APPLICATION_UNIQUE_ID", "FIRST_START_APP", "MUSIC_BG_SET", "MUSIC_EFFECT_SET", "MUSIC_VOLUME", "Language_Key"],
            [LocalPrefs.ResUnZip, LocalPrefs.PackageMode, LocalPrefs.TINKER_GAME_RES_VER, LocalPrefs.CountryCodeKey, LocalPrefs.AppUUIDKey, LocalPrefs.FirstStartApp, LocalPrefs.MUSIC_BG_SET, LocalPrefs.MUSIC_EFFECT_SET, LocalPrefs.MUSIC_VOLUME, LocalPrefs.Language_Key]);
        Assert.Equal("TINKER_GAME_RES_VER", LocalPrefs.GetUniqueKey(LocalPrefs.TINKER_GAME_RES_VER));
        Assert.Equal("", GameConstConfig.packageName);
    }
}
