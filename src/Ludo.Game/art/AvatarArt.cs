namespace Ludo.Game.Art;

/// <summary>Pictures added to the library by one part of the game.</summary>
internal static class AvatarArt
{
    public static void AddTo(IDictionary<string, ArtImage> all) { }
}
