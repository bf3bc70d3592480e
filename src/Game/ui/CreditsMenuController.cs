/*
 * Shows the credits on start and maps each link button to a selector that picks one address from
 * GameLinks for the shared open method. Going back runs through the inherited press, then a
 * delayed call that swaps in the universal menu.
 */
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>The credits screen: the version and the maker's and the guild's pages. Left back to the universal menu.</summary>
public sealed class CreditsMenuController : MenuController
{
    public InOutFxScroll? panel;
    public InOutFxPopUp? backButton;
    public Text? version;

    protected override void OnStart()
    {
        // An extension method, so an unset panel is skipped instead of throwing.
        panel.show();
        backButton.show(0.05f);
        if (version is not null) version.Value = "V" + Application.Version;
        AnalyticsHelper.ScreenVisited("Credits_Visited");
    }

    /// <summary>
    /// The added 0.05 equals the panel's delay, the longest in the list; change them together.
    /// </summary>
    public void onBackButton() => press(
        [(backButton, 0), (panel, 0.05f)],
        then: () => Invoke(nameof(leaveMenu), Config.AnimInDuration + 0.05f));

    public void onPellmarshLinkButton() => open(links => links.pellmarshWeb);
    public void onInstagramButton() => open(links => links.pellmarshInstagram);
    public void onFacebookPellmarshButton() => open(links => links.pellmarshFacebook);
    public void onTwitterButton() => open(links => links.pellmarshTwitter);
    public void onYoutubeButton() => open(links => links.pellmarshYoutube);
    public void onTessamundLinkButton() => open(links => links.tessamundWeb);
    public void onTessamunderFacebookButton() => open(links => links.tessamundFacebook);
    public void onTessamunderInstagramButton() => open(links => links.tessamundInstagram);

    /// <summary>
    /// The address is looked up at press time; one missing from links.json stays empty, so
    /// GameLinks.Open only logs a warning.
    /// </summary>
    private void open(Func<GameLinks, string> page_)
    {
        if (LockInput) return;
        GameLinks.Open(Runtime, page_(GameLinks.For(Runtime)));
    }

    public void leaveMenu() => replaceWith("UniversalMenu");
}
