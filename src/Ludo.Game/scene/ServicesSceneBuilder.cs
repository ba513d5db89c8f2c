/*
 * Creates the managers for the web, database, social pictures and device features, then builds the
 * advertisement, notice, loading and redirect displays that go with them. Build makes the managers
 * first and calls one private helper per group; the helpers hand the finished objects to the
 * ScreenManager, the remote config or the house ad screens. The main menu, the game screen and the
 * GameManager's remote config must already exist, because controls are added to them. All panels
 * made here take depths counted up from ScreensSceneBuilder.PromptDepth.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Device;
using Ludo.Game.Services;

namespace Ludo.Game.Scene;

/// <summary>The online services' managers and what they show: the menu's advertisement.</summary>
public static class ServicesSceneBuilder
{
    /// <summary>
    /// The web client is made first because the database manager takes it on creation. Both the
    /// database and the social manager are then stored on the GameManager.
    /// </summary>
    public static void Build(SceneRefs r)
    {
        var game = r.Game;
        var web = r.Managers.AddComponent(new WebClient());
        var database = r.Managers.AddComponent(new DatabaseManager { myWC = web, GM = game, Reachability = r.Online.Reachability });
        game._database = database;
        var serverUrl = r.Online.Reachability.WebUrl;
        // The server's address plus "/social" is passed along with the variable's name, and
        // slashes at the end of the result are cut off, so ".../social/" and ".../social" give the
        // same endpoint.
        game._social = r.Managers.AddComponent(new SocialManager
        {
            GM = game,
            pictureEndpoint = StoreLinks.Setting(SocialManager.PictureEndpointVariable, serverUrl + "/social").TrimEnd('/'),
        });
        BuildMenuAd(r);
        BuildRemoteConfig(r);
        BuildHouseAds(r);
        BuildDevice(r);
    }

    /// <summary>
    /// Needs both mainScreen and gameScreen to be set, since it adds a share button to the one and
    /// looks for a header in the other.
    /// </summary>
    private static void BuildDevice(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        r.Managers.AddComponent(new ResolutionManager());
        var capture = r.Managers.AddComponent(new ShareScreenshot { _screenManager = s });

        var notice = k.Obj("Notice", r.DialogLayer, 0, 640, active: false);
        // With PromptDepth at 80 this is 130, the highest panel built here: promotion 90, redirect
        // 100, loading 110, house ads 120. A notice therefore stays readable over all of them.
        notice.AddComponent(new Panel { Depth = ScreensSceneBuilder.PromptDepth + 50 });
        k.Sprite("Pill", notice, 0, 0, "rounded", 960, 96, new Color(0, 0, 0, 0.75f), 1);
        s.noticeLabel = k.Label("Text", notice, 0, 0, "", 32, Color.White, 2, 920);

        ui.IconButton(s.mainScreen, "ShareGameButton", "share", -280, -820, r.Game.ShareGame, 110);
        // The screenshot button is left out when the game screen has no child named "Header";
        // renaming that child would drop the button without an error.
        if (s.gameScreen.FindChild("Header") is { } header)
            ui.IconButton(header, "ScreenshotButton", "share", 320, 0, capture.shareScreenshot, 90, new Color(1, 1, 1, 0.95f));
    }

    /// <summary>Which house networks run: "A,B" by default; LUDO_AD_NETWORKS=A, B or none switches one or both off.</summary>
    public const string AdNetworksVariable = "LUDO_AD_NETWORKS";

    /// <summary>
    /// Builds the interstitial, the rewarded video and the menu banner, files their parts in
    /// HouseAdScreens, and only then connects the house ads and the networks that show them.
    /// </summary>
    private static void BuildHouseAds(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var root = k.Obj("HouseAds", r.DialogLayer);
        var screens = root.AddComponent(new HouseAdScreens());
        r.Screens.houseAds = screens;

        var inter = ui.Screen("HouseInterstitial", root, ScreensSceneBuilder.PromptDepth + 40);
        Dim(k, inter, 0.8f);
        var card = ui.Card(inter, 920, 860);
        k.Label("Sponsored", card, -300, 370, "Sponsored", 32, Palette.InkSoft, 5, 260).Align = TextAlign.Left;
        screens.interstitialPicture = k.Sprite("Picture", card, 0, 90, "white", 840, 420, Color.White, 5);
        ui.Button(card, "LearnMore", "Learn more", 0, -250, screens.OpenInterstitialLink, Palette.Region[2], 520);
        screens.interstitialCountdown = k.Label("Countdown", card, 300, 370, "", 30, Palette.InkSoft, 5, 240);
        // The field holds the scene object, not the button component, hence Owner.
        screens.interstitialClose = ui.IconButton(card, "AdClose", "close", 390, 370, screens.CloseInterstitial, 84).Owner;
        screens.interstitialCard = inter;

        var video = ui.Screen("HouseRewardedVideo", root, ScreensSceneBuilder.PromptDepth + 40);
        Dim(k, video, 0.85f);
        var vcard = ui.Card(video, 920, 900);
        ui.Title(vcard, "Watch to the end for 1000 gold", 360, 44);
        screens.rewardedPicture = k.Sprite("Picture", vcard, 0, 70, "white", 840, 420, Color.White, 5);
        k.Sprite("Track", vcard, 0, -200, "rounded", 760, 36, new Color(0, 0, 0, 0.12f), 5);
        // The 740 by 20 bar lies inside the 760 by 36 track with 10 to spare at each end and 8
        // above and below. Horizontal fill lets it grow by fraction without being resized.
        screens.rewardedProgress = k.Sprite("Progress", vcard, 0, -200, "white", 740, 20, Palette.Gold, 6);
        screens.rewardedProgress.Fill = FillMethod.Horizontal;
        screens.rewardedCountdown = k.Label("Countdown", vcard, 0, -280, "", 40, Palette.Ink, 5, 600, bold: true);
        ui.IconButton(vcard, "AdSkip", "close", 400, 400, screens.SkipRewarded, 76);
        screens.rewardedCard = video;

        // The banner belongs to the menu: it comes and goes with it.
        var strip = k.Obj("HouseBanner", r.Screens.mainScreen, 0, -920, active: false);
        k.Sprite("Bar", strip, 0, 0, "white", UiKit.Width, 90, new Color(0.05f, 0.08f, 0.16f, 0.92f), 9);
        screens.bannerPicture = k.Sprite("Picture", strip, -440, 0, "white", 180, 90, Color.White, 10);
        k.Label("Text", strip, 90, 0, "Sponsored - tap to find out more", 34, Color.White, 10, 760);
        k.Button(strip, new Vector2(UiKit.Width, 90), screens.OpenBannerLink);
        screens.bannerStrip = strip;

        // The two objects are linked both ways: the screens get the house ads for their buttons,
        // and the house ads get the screens as their display.
        var house = screens.house = HouseAds.For(root.Scene);
        house.ServerUrl = r.Online.Reachability.WebUrl;
        house.Display = screens;
        // Unset means "A,B". The value is upper-cased, split at commas and trimmed, so " b , a "
        // turns both on. Entries must match whole: "none" becomes "NONE", matches neither and
        // turns both off, and so does "A;B".
        var networks = (Environment.GetEnvironmentVariable(AdNetworksVariable) ?? "A,B").ToUpperInvariant().Split(',', StringSplitOptions.TrimEntries);
        // Both networks are always created; the flag tells each whether it is on.
        var ads = AdHelper.Create(root.Scene,
            new HouseNetworkA(house, networks.Contains("A")), new HouseNetworkB(house, networks.Contains("B")), "house");
        ads.AttachScene(screens, r.Online.Reachability, UiKit.Width);
    }

    /// <summary>
    /// Gives the remote config its managers and the three displays it works with: the loading pill,
    /// the redirect dialog and the promotion picture. The config must already be set on the
    /// GameManager, as it is used without a null check.
    /// </summary>
    private static void BuildRemoteConfig(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var config = r.Game._remoteConfig!;
        config._gameManager = r.Game;
        config.Reachability = r.Online.Reachability;

        // A quiet pill at the top while the title data is read; the menu stays usable beneath it.
        var loading = k.Obj("Loading", r.DialogLayer, 0, 700, active: false);
        loading.AddComponent(new Panel { Depth = ScreensSceneBuilder.PromptDepth + 30 });
        k.Sprite("Pill", loading, 0, 0, "rounded", 360, 80, new Color(0, 0, 0, 0.55f), 1);
        k.Label("Text", loading, 0, 0, "Loading...", 36, Color.White, 2, 320);
        config.Loading = loading;

        var redirect = ui.Screen("RedirectDialog", r.DialogLayer, ScreensSceneBuilder.PromptDepth + 20);
        Dim(k, redirect, 0.6f);
        var card = ui.Card(redirect, 860, 760);
        ui.Title(card, "We have moved!", 290);
        var description = ui.Text(card, "Description", "This game now lives on as a new app. Get it to keep playing.", 0).Owner;
        // The system comes before its buttons because they call its methods, and the buttons are
        // then handed back to it. Turning this order round would leave the buttons without a
        // target.
        var system = r.Managers.AddComponent(new GameRedirectSystem { mRedirectObject = redirect, mDescription = description });
        system.mDownloadNowButton = ui.Button(card, "DownloadNow", "Download now", 0, 0, system.DownloadNow, Palette.Region[2], 560).Owner;
        system.mDownloadLaterButton = ui.Button(card, "DownloadLater", "Later", 0, -280, system.DownloadLater, Palette.Region[1], 560).Owner;
        config.mRedirectSystem = system;

        var promo = ui.Screen("ZephynAdScreen", r.DialogLayer, ScreensSceneBuilder.PromptDepth + 10);
        Dim(k, promo, 0.75f);
        var picture = k.Obj("Picture", promo, 0, 60);
        config.ZephynImage = k.Sprite(picture, "white", 960, 480, Color.White, 2);
        // The touch size repeats the picture's 960 by 480, so the whole picture can be tapped;
        // change the two together.
        k.Button(picture, new Vector2(960, 480), config.OnVisitZephynAdsButtonTap);
        ui.IconButton(promo, "Close", "close", 430, 350, config.HideZephynAd, 96);
        config.ZephynAdScreen = promo;
    }

    // A card in the menu above the settings row; hidden until its picture has arrived.
    private static void BuildMenuAd(SceneRefs r)
    {
        var k = r.Kit.Kit;
        var s = r.Screens;
        // The card reaches from y -812 to -604 and x -208 to 208. That clears the lowest mode
        // button, which ends at -584, and the share button, whose edge is at x -225.
        var holder = k.Obj("IngameAd", s.mainScreen, 0, -708, active: false);
        k.Sprite("Border", holder, 0, 0, "rounded", 416, 208, Palette.Gold, 4);
        s.ingameAppPhotoURL = k.Sprite("Picture", holder, 0, 0, "white", 396, 198, Color.White, 5);
        k.Label("Tag", holder, 160, 80, "AD", 24, Color.White, 6, 80, bold: true).Outline = Palette.Shadow;
        k.Button(holder, new Vector2(416, 208), r.Game.CrossAppAd);
        s.ingameAdHolder = holder;
    }

    /// <summary>
    /// Covers the full UiKit area in dark blue, and depth -5 sets it behind the card and pictures
    /// of the same screen. It adds a sprite only, with no touch area; a higher alpha hides more of
    /// what lies below.
    /// </summary>
    private static void Dim(SceneKit k, SceneObject screen, float alpha) =>
        k.Sprite("Dim", screen, 0, 0, "white", UiKit.Width, UiKit.Height, new Color(0.02f, 0.05f, 0.1f, alpha), -5);
}
