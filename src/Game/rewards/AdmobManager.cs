using System.Globalization;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services.Ads;

namespace CityCircuit.Game.Rewards;

/// <summary>
/// The one object that talks to the advert client, kept alive for the whole run: a banner in the garage,
/// an interstitial between scenes at most every <see cref="adTime"/> seconds of game time, and the rewarded
/// advert that pays for the coin detector (normal mode) or a test drive (free mode). The client's events
/// arrive on the main thread, from this object's frame.
/// </summary>
public sealed class AdmobManager : Component
{
    public const string ObjectName = "AdmobManager";

    public static AdmobManager? instance;
    /// <summary>The current rewarded advert has loaded.</summary>
    public static bool rewardedLoaded;

    /// <summary>The client; made from the build settings on first use unless given.</summary>
    public IAdClient? client;
    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;
    public string bannerId = "";
    public string interstitialId = "";
    public string rewardedId = "";
    public bool bannerOn;
    public bool interstitialOn;
    public bool interstitialLoaded;
    public bool rewardedRequested;
    public float adTimeElapsed;
    public float adTime = 240f;
    public int rewardedShowedTimes;
    public string? goToScene;

    IAdClient Client => client ??= HouseAdClient.FromSettings(Engine);

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        var build = BuildSettings.Current;
        if (bannerId.Length == 0) bannerId = build.AdUnitBanner;
        if (interstitialId.Length == 0) interstitialId = build.AdUnitInterstitial;
        if (rewardedId.Length == 0) rewardedId = build.AdUnitRewarded;
        if (Owner.Transform.Parent == null) Owner.KeepAlive();
    }

    protected override void OnStart()
    {
        Client.Initialize(static () => { });
        CallRepeating(nameof(UpdateTime), 0f, 1f);
    }

    protected override void OnFrame() => client?.Pump();

    /// <summary>Called by each scene's controller at creation: makes the run's manager when there is none.</summary>
    public static void CreateSelfInstance()
    {
        var engine = ShellContext.Engine;
        if (engine == null || engine.FindFirst<AdmobManager>() != null) return;
        var host = engine.Scenes.Active.CreateObject(ObjectName);
        instance = host.AddComponent<AdmobManager>();
        host.KeepAlive();
    }

    /// <summary>Game seconds since the last interstitial or rewarded advert; counted once a second while the game runs.</summary>
    void UpdateTime() => adTimeElapsed += 1f;

    /// <summary>The steps of a scene start, in their order; the interstitial only when the scene changed.</summary>
    public void RunSceneSteps(bool sceneChanged)
    {
        if (!interstitialLoaded) RequestAndLoadInterstitialAd();
        CheckLoadRewarded();
        CheckShowBanner();
        CheckDestroyBanner();
        if (sceneChanged) CheckShowInterstitial();
    }

    /// <summary>A rewarded advert was shown in this run less than <see cref="adTime"/> ago, so a free test drive needs no other.</summary>
    public bool RecentRewardedCoversTestDrive() => rewardedShowedTimes != 0 && adTimeElapsed < adTime;

    // --- banner -----------------------------------------------------------------------------------

    public void RequestBanner()
    {
        bannerView = Client.CreateBanner(bannerId, AdSize.Banner, AdPosition.Bottom);
        bannerView.FailedToLoad += message => Log.Info("BannerFailedToReceiveAd event received with message: " + message);
        bannerView.Opening += () => Log.Info("BannerAdOpened event received");
        bannerView.Closed += () => Log.Info("BannerAdClosed event received");
        bannerView.Load(AdRequest.Plain);
        bannerOn = true;
    }

    public void CheckShowBanner()
    {
        if (DataManager.scene != "tuning") return;
        RequestBanner();
        DebugManager.SetDebugText("Show banner");
    }

    public void CheckDestroyBanner()
    {
        if (DataManager.scene is "intro" or "city" or "circuit") DestroyBanner();
    }

    public void DestroyBanner()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
        bannerOn = false;
        DebugManager.SetDebugText("Destroy banner");
    }

    // --- interstitial -----------------------------------------------------------------------------

    public void CheckLoadInterstitial()
    {
        if (!interstitialLoaded) RequestAndLoadInterstitialAd();
    }

    public void RequestAndLoadInterstitialAd()
    {
        interstitial?.Destroy(); // a request still pending is replaced, not left to answer later
        var ad = Client.CreateInterstitial(interstitialId);
        interstitial = ad;
        ad.Loaded += () => { if (interstitial == ad) interstitialLoaded = true; };
        ad.Closed += () => { if (interstitial == ad) DestroyInterstitialAd(); };
        ad.Load(AdRequest.Plain);
    }

    public void CheckShowInterstitial()
    {
        if (adTimeElapsed < adTime || !interstitialLoaded) return;
        Popups()?.CreatePopupLoading();
        ShowInterstitialAd();
        adTimeElapsed = 0f;
    }

    public void ShowInterstitialAd()
    {
        if (interstitial == null || !interstitial.IsLoaded()) return;
        interstitial.Show();
        interstitialOn = true;
        DebugManager.SetDebugText("Show Interstitial");
    }

    public void DestroyInterstitialAd()
    {
        if (interstitial == null) return;
        interstitial.Destroy();
        interstitial = null;
        interstitialOn = false;
        interstitialLoaded = false;
        RequestAndLoadInterstitialAd();
        DebugManager.SetDebugText("Interstitial Destroyed");
        Log.Info("destroy Interstitial");
        Popups()?.DestroyPopupLoading();
    }

    // --- rewarded ---------------------------------------------------------------------------------

    public void CheckLoadRewarded()
    {
        if (rewardedLoaded || rewardedRequested) return;
        RequestRewarded();
        DebugManager.SetDebugText("Request Rewarded");
    }

    public void RequestRewarded()
    {
        rewardedAd?.Destroy();
        var ad = Client.CreateRewarded(rewardedId);
        rewardedAd = ad;
        ad.Loaded += () =>
        {
            if (rewardedAd != ad) return;
            rewardedLoaded = true;
            DebugManager.SetDebugText("Rewarded Loaded");
        };
        ad.FailedToLoad += message =>
        {
            if (rewardedAd != ad) return;
            rewardedLoaded = false;
            rewardedRequested = false;
            Log.Info("HandleRewardedAdFailedToLoad event received with message: " + message);
            DebugManager.SetDebugText("Rewarded Failed");
        };
        ad.FailedToShow += message => Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);
        ad.RewardEarned += reward =>
        {
            DebugManager.SetDebugText("Earned Reward");
            Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
            GiveReward();
        };
        ad.Closed += () =>
        {
            if (rewardedAd != ad) return;
            rewardedLoaded = false;
            rewardedRequested = false;
            Popups()?.DestroyPopupLoading();
            RequestRewarded();
        };
        ad.Load(AdRequest.Plain);
        rewardedRequested = true;
    }

    /// <summary>Shows the rewarded advert; <paramref name="sceneToGo"/> is where the free-mode reward leads, or null.</summary>
    public void ShowRewardedAd(string? sceneToGo)
    {
        if (rewardedAd == null || !rewardedAd.IsLoaded())
        {
            DebugManager.SetDebugText("Rewarded Not Loaded");
            return;
        }
        goToScene = sceneToGo;
        Log.Info("goToScene=" + (sceneToGo ?? "(none)"));
        Popups()?.CreatePopupLoading();
        rewardedAd.Show();
        adTimeElapsed = 0f;
        rewardedShowedTimes++;
        DebugManager.SetDebugText("Show Rewarded");
    }

    /// <summary>Normal mode: the open coin detector popup switches the detector on. Free mode: the test drive's scene opens.</summary>
    public void GiveReward()
    {
        if (RewardSession.gameMode == null)
        {
            Log.Error("advert reward: the scene handed in no game mode");
            return;
        }
        int mode = RewardSession.gameMode();
        if (mode == 0) FindFirst<PopupGps>()?.ActiveGps();
        else if (mode == 1) FindFirst<SceneControl>()?.GoToScene(string.IsNullOrEmpty(goToScene) ? "city" : goToScene);
    }

    PopupManager? Popups() => FindFirst<PopupManager>();

    internal static void ResetStatics()
    {
        instance = null;
        rewardedLoaded = false;
    }
}
