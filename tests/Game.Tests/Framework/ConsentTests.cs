/*
 * Starts the program headless with the consent service's answer read from a local file, and checks
 * whether the popup asks and what ends up in the settings. The answer's address goes into the
 * options of an AppRig, which then runs frames until the popup or the next scene appears. A
 * restart is played by disposing one rig and making another on the same data folder, so the second
 * reads what the first one saved. The rule for stored answers is checked on bare settings, without
 * a program.
 */
using ZV.Game.Native;
namespace ZV.Game.Tests.Framework;

[Collection(ZV.Game.Tests.Framework.ProgramCollection.Name)]
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case finds the settings of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-consent-" + Guid.NewGuid().ToString("N")[..8]);

    public ConsentTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private string Answer(string body)
    {
        var p = Path.Combine(_dir, "answer-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        File.WriteAllText(p, body);
        return new Uri(p).AbsoluteUri;
    }

    private static GameObject? Popup(AppRig rig) => rig.World.FindObjectsOfType<GdprController>(true).FirstOrDefault()?.popupContainer;

    // What the service says at a first start: whether the popup asks, and what is stored.
    [Theory]
    [InlineData("{\"is_request_in_eea_or_unknown\": false}", false, 0)]
    [InlineData("{\"is_request_in_eea_or_unknown\": true}", true, 1)]
    [InlineData("{}", false, 0)]                       // a missing field reads as false
    [InlineData("not json", true, -1)]                 // an answer not understood asks, stores nothing
    [InlineData(null, true, -1)]                       // no service reached
    public void First_start_asks_as_the_service_answers(string? body, bool asked, int storedEu)
    {
        // A null body points at a file that is never written, so the request itself fails instead
        // of returning text.
        var url = body == null ? new Uri(Path.Combine(_dir, "missing.json")).AbsoluteUri : Answer(body);
        using var rig = new AppRig(Path.Combine(_dir, "d"), new GameAppOptions { ConsentServiceUrl = url });
        int accepted = 0;
        // Found before it starts (it waits for the start scene's delay); the file answer may be slow on a busy machine.
        Assert.True(rig.Pump(() => rig.World.FindObjectsOfType<GdprController>(true).Any(), 10));
        var gdpr = rig.World.FindObjectsOfType<GdprController>(true).Single();
        gdpr.TimeOutSeconds = 20;
        gdpr.OnConsentAccepted += () => accepted++;
        // Both outcomes end the wait, so a row that expects no popup does not have to run out the
        // time.
        Assert.True(rig.Pump(() => Popup(rig)?.ActiveInHierarchy == true || rig.World.Scenes.GetSceneByName("LoadingFirstTime") != null, 30));
        Assert.Equal(asked, Popup(rig)?.ActiveInHierarchy == true);
        // The default of -1 tells a key that was not stored from a stored 0.
        Assert.Equal(storedEu, rig.World.Settings.GetInt(GdprController.IsEuKey, -1));
        Assert.False(rig.World.Settings.HasKey(GdprController.AcceptedKey));
        // Not asking counts as acceptance for the event, raised once, though the accepted key
        // stays unset.
        Assert.Equal(asked ? 0 : 1, accepted);
        if (asked)
        {
            Assert.True(GdprController.UnderGDPR(rig.World.Settings));
            rig.Click("AcceptAndPlay");
            Assert.Equal(1, accepted);
            Assert.Equal(1, rig.World.Settings.GetInt(GdprController.AcceptedKey));
        }
        rig.ToMenu();
    }

    [Fact]
    public void An_accepted_player_goes_on_without_a_request_and_revoking_asks_again()
    {
        var data = Path.Combine(_dir, "d");
        using (var rig = new AppRig(data, new GameAppOptions { ConsentServiceUrl = Answer("{\"is_request_in_eea_or_unknown\": true}") }))
        {
            rig.ToMenu();
            Assert.Equal(1, rig.World.Settings.GetInt(GdprController.AcceptedKey));
        }
        // The service is gone now: an accepted player must not need it.
        using (var rig = new AppRig(data, new GameAppOptions { ConsentServiceUrl = "file:///nonexistent/consent.json" }))
        {
            rig.Pump(() => rig.World.Scenes.GetSceneByName("LoadingFirstTime") != null, 10);
            Assert.False(rig.World.Log.Contains("Consent service not reached"));
            // Compared with true because the result is null when there is no controller, and that
            // passes too.
            Assert.NotEqual(true, Popup(rig)?.ActiveInHierarchy);
            rig.ToMenu();
            rig.Click("btnSettings");
            rig.WaitFor("Settings");
            rig.Click("btnReviewConsent");
            rig.Host.Frame();
            rig.Click("RevokeConsent");
            Assert.True(rig.World.QuitRequested);
            Assert.False(rig.World.Settings.HasKey(GdprController.AcceptedKey));
            Assert.False(rig.World.Settings.HasKey(GdprController.IsEuKey));
        }
        // Revoking removed both keys from the shared folder, so this start finds no stored answer.
        using (var rig = new AppRig(data, new GameAppOptions { ConsentServiceUrl = "" }))
        {
            Assert.True(rig.Pump(() => Popup(rig)?.ActiveInHierarchy == true, 10), "the next start asks again");
        }
    }

    // Stored answers -> whether the player is under the consent rules (and sees the review button).
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(1, null, true)]
    [InlineData(0, null, false)]
    [InlineData(0, 1, true)]
    [InlineData(7, null, false)]
    public void UnderGDPR_follows_the_stored_answers(int? isEu, int? accepted, bool under)
    {
        var s = new StoredSettings(null);
        // A null leaves the key out, which differs from storing 0: with neither key the rules
        // apply, with 0 alone they do not, and with 7 they do not either.
        if (isEu is int e) s.SetInt(GdprController.IsEuKey, e);
        if (accepted is int a) s.SetInt(GdprController.AcceptedKey, a);
        Assert.Equal(under, GdprController.UnderGDPR(s));
    }
}
