using Pedalora.Engine.Core;
using Pedalora.Game.Flow.Core;

namespace Pedalora.Game.Templates;

/// <summary>The template the loader clones: the object carrying the game manager, with the link settings.</summary>
public static class GameManagerTemplate
{
    public static Template Create() => new("GameManager", root =>
    {
        var gm = root.AddComponent<GameManager>();
        gm.FACEBOOK_URL = GameLinks.SocialPage;
        gm.moreGamesUrl = GameLinks.DeveloperPageIos;
        gm.moreGamesUrlAndroid = GameLinks.DeveloperPageAndroid;
        gm.androidAppUrl = GameLinks.AppPage;
    });
}
