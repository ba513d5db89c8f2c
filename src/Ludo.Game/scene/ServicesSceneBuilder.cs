using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Services;

namespace Ludo.Game.Scene;

/// <summary>The online services' managers and what they show: the menu's advertisement.</summary>
public static class ServicesSceneBuilder
{
    public static void Build(SceneRefs r)
    {
        var game = r.Game;
        var web = r.Managers.AddComponent(new WebClient());
        var database = r.Managers.AddComponent(new DatabaseManager { myWC = web, GM = game, Reachability = r.Online.Reachability });
        game._database = database;
        BuildMenuAd(r);
    }

    // A card in the menu above the settings row; hidden until its picture has arrived.
    private static void BuildMenuAd(SceneRefs r)
    {
        var k = r.Kit.Kit;
        var s = r.Screens;
        var holder = k.Obj("IngameAd", s.mainScreen, 0, -690, active: false);
        k.Sprite("Border", holder, 0, 0, "rounded", 436, 226, Palette.Gold, 4);
        s.ingameAppPhotoURL = k.Sprite("Picture", holder, 0, 0, "white", 416, 208, Color.White, 5);
        k.Label("Tag", holder, 168, 86, "AD", 24, Color.White, 6, 80, bold: true).Outline = Palette.Shadow;
        k.Button(holder, new Vector2(436, 226), r.Game.CrossAppAd);
        s.ingameAdHolder = holder;
    }
}
