/*
 * Runs the advert rules on the registered game scenes, with house adverts standing on screen as
 * named objects that can be looked up and clicked. Begin starts a scene and lets the first adverts
 * load, Go and Restart change or reload it, and Click presses an active button. The wait between
 * adverts is AdmobManager.adTimeElapsed, which tests set directly so as not to run through minutes
 * of game time. A scene change shows an interstitial once the wait reaches 240, and showing either
 * an interstitial or a rewarded advert sets it back to zero.
 */
using CityCircuit.Game.Rewards;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Rewards;

/// <summary>The advert rules on the real scenes with the house adverts, driven frame by frame.</summary>
[Collection("static state")]
public sealed class AdvertTests : ShellFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one begins with a fresh run.
    /// </summary>
    public AdvertTests() => NewRun(SceneCatalog.RegisterAll);

    AdmobManager Ads => AdmobManager.instance!;
    bool Showing(string name) => Engine.Find(name) != null;

    void Begin(string scene = "intro")
    {
        Translate.SetDic(); // as if the run had passed the start screen
        Host.Start(scene);
        Host.Run(3); // the first adverts load
    }

    /// <summary>
    /// Checks the arrival as well, so that a failed scene change is not mistaken for a missing
    /// advert.
    /// </summary>
    void Go(string scene)
    {
        Engine.FindFirst<SceneControl>()!.GoToScene(scene);
        Host.Run(3);
        Assert.Equal(scene, Engine.Scenes.ActiveName);
    }

    void Restart()
    {
        Engine.FindFirst<SceneControl>()!.Restart();
        Host.Run(3);
    }

    void Click(string button)
    {
        var target = Engine.Find(button)?.GetComponent<UiButton>();
        // Fails with the button and scene named, where a null target would only give a null
        // reference.
        Assert.True(target != null, $"no active button '{button}' in {Engine.Scenes.ActiveName}");
        target.Click();
    }

    [Fact]
    public void The_interstitial_waits_240_game_seconds_since_the_last_advert_and_never_shows_on_a_restart()
    {
        Begin();
        Assert.True(Ads.interstitialLoaded);
        Ads.adTimeElapsed = 238f;
        Go("tuning");
        Assert.False(Showing("houseInterstitial"));

        SessionState.Pause();                 // paused time does not count
        Host.RunSeconds(3f);
        Assert.Equal(238f, Ads.adTimeElapsed);
        SessionState.Unpause();
        Host.RunSeconds(2.05f);
        // The wait grows in whole seconds: 2.05 s add exactly 2 to 238, which is why an exact
        // comparison holds.
        Assert.Equal(240f, Ads.adTimeElapsed);

        // The wait is long enough here, so only the missing change of scene holds the advert back;
        // going to intro then shows it.
        Restart();
        Assert.False(Showing("houseInterstitial"));
        Go("intro");
        Assert.True(Showing("houseInterstitial"));
        Assert.True(Showing("popupLoading"));
        Assert.Equal((true, 0f), (Ads.interstitialOn, Ads.adTimeElapsed));

        Click("btCloseAd");                    // too early: the close button wakes after 3 s
        Host.Run(2);
        Assert.True(Showing("houseInterstitial"));
        Host.RunSeconds(3f);
        Click("btCloseAd");
        Host.Run(3);
        Assert.False(Showing("houseInterstitial"));
        Assert.False(Showing("popupLoading"));
        Assert.Equal((false, true), (Ads.interstitialOn, Ads.interstitialLoaded)); // the next one is already in
        Assert.True(Logged(LogLevel.Info, "destroy Interstitial"));

        Go("tuning");                          // 240 s have not passed again
        Assert.False(Showing("houseInterstitial"));
    }

    [Fact]
    public void The_banner_shows_only_in_the_garage_and_a_new_one_each_time_it_starts()
    {
        Begin();
        Assert.False(Showing("houseBanner"));
        Go("tuning");
        var first = Engine.Find("houseBanner");
        Assert.NotNull(first);
        Assert.True(Ads.bannerOn);
        Restart();
        var second = Engine.Find("houseBanner");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        foreach (string scene in new[] { "city", "circuit", "intro" })
        {
            // Each round starts from the garage with its banner up, so that leaving for this scene
            // is what removes it.
            Go("tuning");
            Go(scene);
            Assert.False(Showing("houseBanner"), scene);
            Assert.False(Ads.bannerOn, scene);
        }
    }

    /// <summary>The garage's test drive to <paramref name="scene"/>, as the player starts it.</summary>
    void TestDrive(string scene)
    {
        Click("btTestDrive");
        // The scene buttons belong to the choice that btTestDrive opens, so a frame runs before
        // one is clicked.
        Host.Run(1);
        Click(scene == "city" ? "btCity" : "btCircuit");
        Host.Run(1);
    }

    [Fact]
    public void A_rewarded_advert_resets_the_interstitial_wait_and_a_free_test_drive_after_it_needs_no_second_one()
    {
        // Set before Begin so that the garage already starts in free mode.
        SessionState.gameMode = 1;
        Begin("tuning");
        // 500 is past the limit, so the change to the circuit would bring an interstitial if the
        // rewarded advert did not reset the wait.
        Ads.adTimeElapsed = 500f;

        TestDrive("circuit");
        Assert.True(Showing("popupWatchAdToScene")); // no rewarded advert shown yet in this run
        Click("btWatch");
        Host.Run(1);
        Assert.True(Showing("houseRewarded"));
        Assert.Equal((0f, 1), (Ads.adTimeElapsed, Ads.rewardedShowedTimes));
        Host.RunSeconds(5.1f);
        Host.Run(3);
        Assert.Equal("circuit", Engine.Scenes.ActiveName);
        Assert.False(Showing("houseInterstitial"));  // the rewarded advert started the wait again
        Assert.True(Logged(LogLevel.Info, "HandleRewardedAdRewarded event received for 1 reward"));
        Assert.True(AdmobManager.rewardedLoaded);      // the next one was requested when it closed

        Go("tuning");
        TestDrive("city");
        Host.Run(2);
        Assert.Equal("city", Engine.Scenes.ActiveName); // watched less than 240 s ago: straight there

        Go("tuning");
        // Set only after arriving in the garage, since at 240 the scene change itself would show
        // an interstitial. The free pass holds below 240, so the offer is back at exactly that
        // value.
        Ads.adTimeElapsed = 240f;
        TestDrive("city");
        Host.Run(2);
        Assert.Equal("tuning", Engine.Scenes.ActiveName);
        Assert.True(Showing("popupWatchAdToScene"));
    }

    [Fact]
    public void The_coin_detector_advert_pays_only_when_watched_to_the_end()
    {
        Begin("city");
        Click("btContinue");                    // the drive's configuration first
        Host.Run(1);
        // Collects what the reward callback is given: an empty list means no payment, and a single
        // entry means it was paid once.
        var enabled = new List<float>();
        var popups = Engine.FindFirst<PopupManager>()!;
        popups.OpenPopup(RewardPopups.PopupGps(seconds => enabled.Add(seconds)));
        Host.Run(1);
        Assert.True(SessionState.paused);

        Click("btWatch");
        Host.Run(1);
        Assert.True(Showing("houseRewarded"));
        Host.RunSeconds(2f);                    // the count-down runs on real time while the game is paused
        Click("btCloseAd");
        Host.Run(3);
        Assert.False(Showing("houseRewarded"));
        // Closing after 2 s pays nothing and returns to the offer, with the game still paused, so
        // the player can try again.
        Assert.Empty(enabled);
        Assert.True(Showing("popupGps"));
        Assert.True(SessionState.paused);
        Assert.False(Showing("popupLoading"));

        Click("btWatch");                       // a new advert was requested when the first one closed
        Host.RunSeconds(5.1f);
        Host.Run(3);
        Assert.Equal([PopupGps.gpsDuration], enabled);
        Assert.False(Showing("popupGps"));
        Assert.False(SessionState.paused);
        // The abandoned advert counts as shown too, hence 2.
        Assert.Equal(2, Ads.rewardedShowedTimes);
    }

    [Fact]
    public void In_the_city_the_detector_button_offers_the_advert_and_its_reward_switches_the_detector_on_for_90_seconds()
    {
        Begin("city");
        Host.Run(3);
        Engine.Find("popupConfig")?.GetComponent<PopupObject>()?.ClosePopup();
        Host.Run(3);
        var detector = Engine.FindFirst<CityCircuit.Game.Session.PointTo>()!;
        detector.duration = 0f;                 // the first minute is over: the button shows
        Host.RunSeconds(1.2f);
        Click("btGpsPointTo");
        Host.Run(1);
        Assert.True(SessionState.paused);
        Click("btWatch");
        Host.RunSeconds(5.1f);
        Host.Run(3);
        Assert.False(Showing("popupGps"));
        Assert.False(SessionState.paused);
        Assert.True(detector.IsOn);
        // The range leaves room for the moments between the reward and this check, which already
        // run off the 90 seconds.
        Assert.InRange(detector.duration, 88f, 90f);
    }

    [Fact]
    public void With_no_fill_every_load_fails_the_rewarded_flags_clear_and_the_next_scene_asks_again()
    {
        // Must come before Begin, because the first loads happen there and would otherwise
        // succeed.
        BuildSettings.Use(BuildSettings.FromJson("{\"adsOffline\": true}"));
        Begin("tuning");
        Assert.Equal((false, false, false), (AdmobManager.rewardedLoaded, Ads.rewardedRequested, Ads.interstitialLoaded));
        Assert.True(Logged(LogLevel.Info, "HandleRewardedAdFailedToLoad event received with message: No fill"));
        Assert.True(Logged(LogLevel.Info, "BannerFailedToReceiveAd event received with message: No fill"));

        SessionState.gameMode = 1;
        var popups = Engine.FindFirst<PopupManager>()!;
        popups.CreatePopupWatchAdToScene("city");
        Host.Run(1);
        Click("btWatch");
        Host.Run(2);
        Assert.True(Showing("popupWatchAdToScene"));  // nothing to show: the offer stays, nothing else happens
        Assert.False(Showing("popupLoading"));
        Assert.Equal(0, Ads.rewardedShowedTimes);

        // With the wait long over, the missing interstitial in intro can only come from the failed
        // load.
        Ads.adTimeElapsed = 999f;
        // Called directly and checked before another frame runs, so the flag is seen before the
        // failed answer clears it again.
        Ads.RunSceneSteps(sceneChanged: false);
        Assert.True(Ads.rewardedRequested);           // a scene start requests again
        Go("intro");
        Assert.False(Showing("houseInterstitial"));
    }
}
