using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services.Ads;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Rewards;

/// <summary>
/// Our own advert client, with no network: the adverts are house adverts the game draws on a canvas of
/// their own above the scene's. A banner is a strip with rotating tips that opens the maker's store page
/// when clicked; an interstitial is a full-screen card that can be closed after <see cref="InterstitialCloseAfter"/>
/// seconds; a rewarded advert is a card that counts down <see cref="RewardedSeconds"/> seconds, then pays
/// and closes. Closed early, it pays nothing. Loads answer on the next frame; every event is delivered by
/// <see cref="Pump"/>. Cards count real time, so they run while the game is paused.
/// </summary>
public sealed class HouseAdClient : IAdClient
{
    /// <summary>The banner's canvas, and the cards' above it: a card covers the banner.</summary>
    public const string BannerCanvasName = "AdBannerCanvas", CardCanvasName = "AdCardCanvas";
    readonly Engine engine;
    readonly AdEvents events = new();

    public HouseAdClient(Engine engine) => this.engine = engine;

    public float InterstitialCloseAfter { get; set; } = 3f;
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>The client the build settings choose: house adverts, or none ever filled ("adsOffline").</summary>
    public static IAdClient FromSettings(Engine engine) =>
        BuildSettings.Current.AdsOffline ? new NoFillAdClient() : new HouseAdClient(engine);

    public void Initialize(Action onInitialized) => events.Post(onInitialized);
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(this, position);
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this);
    public IRewardedAd CreateRewarded(string adUnitId) => new Rewarded(this);
    public void Pump() => events.Deliver();

    /// <summary>A canvas of the adverts in the active scene, above everything of the scene's own.</summary>
    SceneObject AdCanvas(string name, int sortOrder)
    {
        var scene = engine.Scenes.Active;
        foreach (var o in scene.Objects)
            if (o.Name == name && o.Transform.Parent == null && !o.IsDestroyed && !o.IsDestroyPending) return o;
        return UiBuild.Canvas(scene, name, sortOrder).Owner;
    }

    SceneObject Place(Template look, bool card)
    {
        var canvas = card ? AdCanvas(CardCanvasName, 110) : AdCanvas(BannerCanvasName, 100);
        var copy = engine.Instantiate(look, canvas.Transform, engine.Scenes.Active);
        copy.Name = look.Name;
        return copy;
    }

    /// <summary>What every house advert shares: one load, one showing, nothing after it is destroyed.</summary>
    abstract class Advert(HouseAdClient client)
    {
        protected readonly HouseAdClient Client = client;
        protected bool loaded, shown, destroyed;

        public event Action? Loaded;
#pragma warning disable CS0067 // a house advert is always there to load
        public event Action<string>? FailedToLoad;
#pragma warning restore CS0067
        public event Action? Opening;
        public event Action? Closed;
        public event Action<string>? FailedToShow;

        public void Load(AdRequest request) => Client.events.Post(() =>
        {
            if (destroyed) return;
            loaded = true;
            Loaded?.Invoke();
            OnLoaded();
        });

        protected virtual void OnLoaded() { }

        public bool IsLoaded() => loaded && !shown && !destroyed;

        /// <summary>Delivers <paramref name="happened"/> later, unless the advert is destroyed by then.</summary>
        protected void Post(Action happened) => Client.events.Post(() => { if (!destroyed) happened(); });

        /// <summary>A closing is delivered even when the advert is destroyed meanwhile: the manager waits for it.</summary>
        protected void PostClosed() => Client.events.Post(RaiseClosed);

        protected void RaiseOpening() => Opening?.Invoke();
        protected void RaiseClosed() => Closed?.Invoke();
        protected void RaiseFailedToShow(string why) => FailedToShow?.Invoke(why);
    }

    sealed class Banner(HouseAdClient client, AdPosition position) : Advert(client), IBannerView
    {
        SceneObject? strip;

        protected override void OnLoaded()
        {
            strip = Client.Place(HouseAdLooks.BannerStrip, card: false);
            var look = strip.GetComponent<HouseBannerLook>()!;
            look.atTop = position == AdPosition.Top;
            look.clicked = () =>
            {
                Post(RaiseOpening);
                Client.engine.Services.OpenLink(BuildSettings.Current.LinkGoogleplay);
                Post(RaiseClosed);
            };
        }

        public void Destroy()
        {
            destroyed = true;
            if (strip is { IsDestroyed: false }) Client.engine.Destroy(strip);
            strip = null;
        }
    }

    /// <summary>A full-screen card: the interstitial (closable after a wait) or the rewarded one (pays at the end of its count-down).</summary>
    abstract class CardAdvert(HouseAdClient client) : Advert(client)
    {
        SceneObject? card;
        bool closed;

        protected abstract Template Look { get; }
        protected abstract void Configure(HouseCardLook look);

        public void Show()
        {
            if (!IsLoaded())
            {
                Post(() => RaiseFailedToShow(destroyed ? "the advert was destroyed" : shown ? "the advert was already shown" : "the advert has not loaded"));
                return;
            }
            shown = true;
            card = Client.Place(Look, card: true);
            var look = card.GetComponent<HouseCardLook>()!;
            look.closed = Close;
            Configure(look);
            Post(RaiseOpening);
        }

        /// <summary>The card went: by its button, at the end of its count-down, or with its scene.</summary>
        protected void Close()
        {
            if (closed) return;
            closed = true;
            if (card is { IsDestroyed: false, IsDestroyPending: false }) Client.engine.Destroy(card);
            card = null;
            PostClosed();
        }

        public void Destroy()
        {
            destroyed = true;
            if (!closed && card != null) Close();
        }
    }

    sealed class Interstitial(HouseAdClient client) : CardAdvert(client), IInterstitialAd
    {
        protected override Template Look => HouseAdLooks.InterstitialCard;
        protected override void Configure(HouseCardLook look) => look.closableAfter = Client.InterstitialCloseAfter;
    }

    sealed class Rewarded(HouseAdClient client) : CardAdvert(client), IRewardedAd
    {
        public event Action<AdReward>? RewardEarned;

        protected override Template Look => HouseAdLooks.RewardedCard;

        protected override void Configure(HouseCardLook look)
        {
            look.countDown = Client.RewardedSeconds;
            look.finished = () =>
            {
                Post(() => RewardEarned?.Invoke(new AdReward("reward", 1)));
                Close();
            };
        }
    }
}
