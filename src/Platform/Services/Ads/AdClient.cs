namespace CityCircuit.Platform.Services.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>A banner's size in reference pixels; <see cref="Banner"/> is the standard strip.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>A plain advert request: no targeting, no extra parameters.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Plain = new();
}

/// <summary>What a rewarded advert pays: a kind and an amount.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// The advertising client the game talks to: banners, interstitials and rewarded adverts, each made
/// from an ad unit identifier, loaded with a request, asked whether it has loaded, shown and destroyed.
/// Every event reaches its handlers on the main thread, from <see cref="Pump"/>, in the order it happened.
/// </summary>
public interface IAdClient
{
    void Initialize(Action onInitialized);
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedAd CreateRewarded(string adUnitId);

    /// <summary>Delivers the events that happened since the last call; once a frame on the main thread.</summary>
    void Pump();
}

public interface IBannerView
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    void Load(AdRequest request);
    void Destroy();
}

/// <summary>A full-screen advert: loaded, asked whether it has loaded, shown once, destroyed.</summary>
public interface IFullScreenAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action<string>? FailedToShow;
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd;

/// <summary>A full-screen advert that pays a reward when watched to its end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    event Action<AdReward>? RewardEarned;
}
