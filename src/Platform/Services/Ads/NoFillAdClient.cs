namespace CityCircuit.Platform.Services.Ads;

/// <summary>
/// A client whose adverts never load, as with no network or an empty ad inventory: every load
/// answers "failed to load" and showing answers "failed to show". The game's failure paths run on it.
/// </summary>
public sealed class NoFillAdClient : IAdClient
{
    public const string NoFill = "No fill";
    readonly AdEvents events = new();

    public void Initialize(Action onInitialized) => events.Post(onInitialized);
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Advert(events);
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Advert(events);
    public IRewardedAd CreateRewarded(string adUnitId) => new Advert(events);
    public void Pump() => events.Deliver();

    sealed class Advert(AdEvents events) : IBannerView, IInterstitialAd, IRewardedAd
    {
        bool destroyed;

#pragma warning disable CS0067 // never loads, so it never opens, closes or pays
        public event Action? Loaded;
        public event Action? Opening;
        public event Action? Closed;
        public event Action<AdReward>? RewardEarned;
#pragma warning restore CS0067
        public event Action<string>? FailedToLoad;
        public event Action<string>? FailedToShow;

        public void Load(AdRequest request) => events.Post(() => { if (!destroyed) FailedToLoad?.Invoke(NoFill); });
        public bool IsLoaded() => false;
        public void Show() => events.Post(() => { if (!destroyed) FailedToShow?.Invoke("the advert has not loaded"); });
        public void Destroy() => destroyed = true;
    }
}
