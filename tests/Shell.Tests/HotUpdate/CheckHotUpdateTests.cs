/*
 * Runs TinkerUtil.CheckHotUpdate against a patch list served by the fixture and checks the status
 * it reports. Each test sets the local level and publishes a list with its signature, sound or
 * spoiled; Check then starts the check and pumps the network until the callback has put an answer
 * into the shared result list. Cases that must be decided without the network call CheckHotUpdate
 * directly and expect the answer before it returns.
 */
using System.Security.Cryptography;
using System.Text;
using Veltrano.Login;

namespace Shell.Tests.HotUpdate;

public sealed class CheckHotUpdateTests : IAsyncLifetime
{
    HotUpdateFixture _f = null!;
    readonly List<TinkerUpdateStatus> _results = [];

    public Task InitializeAsync()
    {
        _f = new HotUpdateFixture();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Meant for one call per test: the results are never cleared, and Assert.Single fails on a
    /// second answer as well as on none.
    /// </summary>
    TinkerUpdateStatus Check()
    {
        TinkerUtil.CheckHotUpdate(_results.Add, 1f);
        _f.Net.Pump(() => _results.Count > 0, 20);
        return Assert.Single(_results);
    }

    [Fact]
    public void With_the_hot_update_off_the_answer_comes_inside_the_call_with_no_request()
    {
        TinkerUtil.openHotUpdate = false;
        TinkerUtil.CheckHotUpdate(_results.Add);
        Assert.Equal([TinkerUpdateStatus.CUR_NEWEST_RES], _results);
        Assert.Empty(_f.Server.Requests);
    }

    /// <summary>
    /// The published version is 5, so only a lower level asks for an update; a higher one, 6,
    /// counts as newest. White space around the number is accepted, while a missing or unreadable
    /// level gives OFFLINE even though the list itself was verified and kept.
    /// </summary>
    [Theory]
    [InlineData("5", TinkerUpdateStatus.CUR_NEWEST_RES)]
    [InlineData("4", TinkerUpdateStatus.NEED_HOT_UPDATE)]
    [InlineData(" 4\n", TinkerUpdateStatus.NEED_HOT_UPDATE)]
    [InlineData("6", TinkerUpdateStatus.CUR_NEWEST_RES)]
    [InlineData("abc", TinkerUpdateStatus.OFFLINE)]
    [InlineData(null, TinkerUpdateStatus.OFFLINE)]
    public void A_signed_list_is_compared_with_the_local_level(string? level, TinkerUpdateStatus expected)
    {
        if (level is not null)
        {
            Directory.CreateDirectory(TinkerUtil.TinkerPatchFullDir);
            File.WriteAllText(TinkerUtil.PatchVerFileFullPath, level);
        }
        _f.PublishList("{\"ver\":5,\"patch_list\":[]}");
        Assert.Equal(expected, Check());
        Assert.Equal(5, _f.Tinker.m_PatchListConfig!.ver);
    }

    /// <summary>
    /// The third value says how the list is spoiled: null serves it as signed, "other key" signs it
    /// with a foreign key, "sig:" replaces the signature with the text that follows, and anything
    /// else is served in place of the signed body.
    /// </summary>
    public static TheoryData<string, string, string?> RefusedLists => new()
    {
        { "empty body", "", null },
        { "JSON null", "null", null },
        { "not JSON", "{\"ver\":", null },
        { "tampered after signing", "{\"ver\":5}", "{\"ver\":9}" },
        { "signed by another key", "{\"ver\":5}", "other key" },
        { "signature not base64", "{\"ver\":5}", "sig:%%%" },
        { "signature missing", "{\"ver\":5}", "sig:" },
    };

    [Theory]
    [MemberData(nameof(RefusedLists))]
    public void A_list_that_is_empty_unparsable_or_not_verified_is_offline(string _, string json, string? twist)
    {
        // With level 0 an accepted version 5 would answer NEED_HOT_UPDATE, so OFFLINE can only
        // come from the refusal.
        _f.SetLevel(0);
        if (twist == "other key")
        {
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            _f.PublishList(json, signature: Convert.ToBase64String(other.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256)));
        }
        else if (twist?.StartsWith("sig:", StringComparison.Ordinal) == true)
        {
            _f.PublishList(json, signature: twist[4..]);
            // Mapped after PublishList, so that the signature request ends in a 404 instead of an
            // empty text.
            if (twist == "sig:") _f.Server.MapText(HotUpdateFixture.PatchBase + "patch.json.sig", "", 404);
        }
        else
        {
            _f.PublishList(json, served: twist);
        }
        Assert.Equal(TinkerUpdateStatus.OFFLINE, Check());
        if (json.Length > 0 && json != "null") Assert.Null(_f.Tinker.m_PatchListConfig);
    }

    [Fact]
    public void A_signature_in_the_fixed_field_form_verifies_too()
    {
        _f.SetLevel(1);
        var json = "{\"ver\":2}";
        // SignData without a format gives the two numbers of the signature at fixed length, 64
        // bytes for P-256, not the DER form.
        _f.PublishList(json, signature: Convert.ToBase64String(_f.Key.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256)));
        Assert.Equal(TinkerUpdateStatus.NEED_HOT_UPDATE, Check());
    }

    [Theory]
    [InlineData("key")]
    [InlineData("base")]
    public void Without_a_key_or_over_an_insecure_base_nothing_is_fetched(string missing)
    {
        if (missing == "key") Settings.Current = new Settings(new Dictionary<string, string>());
        else ServerManager.Inst.cdnUrl = "http://example.com/";
        _f.SetLevel(0);
        _f.PublishList("{\"ver\":5}");
        // Nothing is pumped here: the refusal has to come inside the call, before a request is
        // made.
        TinkerUtil.CheckHotUpdate(_results.Add, 1f);
        Assert.Equal([TinkerUpdateStatus.OFFLINE], _results);
        Assert.Empty(_f.Server.Requests);
    }

    [Fact]
    public void A_stalled_list_is_a_time_out_after_two_tries()
    {
        _f.SetLevel(0);
        _f.Server.MapHang(HotUpdateFixture.PatchBase + "patch.json");
        Assert.Equal(TinkerUpdateStatus.TIMEOUT, Check());
        // Both tries end in a single answer, as Check accepts no second one.
        Assert.Equal(2, _f.RequestsTo("patch.json"));
    }
}
