using Kravel.Engine;

namespace Kravel.Game;

/// <summary>A promotion banner for another of the maker's games: a touch opens its page and is reported.</summary>
public sealed class BannerController : Component
{
    /// <summary>Empty: the banner's page from the game's link settings.</summary>
    public string urlToCall = "";
    public Globals.BannerTypes BannerType;

    protected override void OnPointerDown()
    {
        Log.Info(Name + " Was Clicked.");
        AnalyticsHelper.BannerClicked(BannerType);
        GameLinks.Open(Runtime, urlToCall.Length > 0 ? urlToCall : GameLinks.For(Runtime).Banner(BannerType));
    }
}
