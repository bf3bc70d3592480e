using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>The credits screen: the version and the maker's and the guild's pages. Left back to the universal menu.</summary>
public sealed class CreditsMenuController : Component
{
    public InOutFxScroll? panel;
    public InOutFxPopUp? backButton;
    public Text? version;
    public bool LockInput;

    protected override void OnStart()
    {
        panel.show();
        backButton.show(0.05f);
        if (version is not null) version.Value = "V" + Application.Version;
        AnalyticsHelper.ScreenVisited("Credits_Visited");
    }

    public void onBackButton()
    {
        if (LockInput) return;
        backButton.hide();
        panel.hide(0.05f);
        Invoke(nameof(leaveMenu), Config.AnimInDuration + 0.05f);
        LockInput = true;
    }

    public void onPellmarshLinkButton() => open(links => links.pellmarshWeb);
    public void onInstagramButton() => open(links => links.pellmarshInstagram);
    public void onFacebookPellmarshButton() => open(links => links.pellmarshFacebook);
    public void onTwitterButton() => open(links => links.pellmarshTwitter);
    public void onYoutubeButton() => open(links => links.pellmarshYoutube);
    public void onTessamundLinkButton() => open(links => links.tessamundWeb);
    public void onTessamunderFacebookButton() => open(links => links.tessamundFacebook);
    public void onTessamunderInstagramButton() => open(links => links.tessamundInstagram);

    private void open(Func<GameLinks, string> page_)
    {
        if (LockInput) return;
        GameLinks.Open(Runtime, page_(GameLinks.For(Runtime)));
    }

    public void leaveMenu()
    {
        Scenes.LoadScene("UniversalMenu", LoadSceneMode.Additive);
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }
}
