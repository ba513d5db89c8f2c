using Ludo.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Ludo.Desktop;

/// <summary>Opens the sound device once; with none the game runs silent.</summary>
public static class Audio
{
    /// <summary>True when sounds can be played.</summary>
    public static bool Available { get; private set; }

    public static void Initialize()
    {
        try
        {
            SoundEffect.Initialize();
            Available = true;
        }
        catch (NoAudioHardwareException ex)
        {
            Log.Warn($"No sound device; running silent ({ex.Message}).");
        }
        catch (DllNotFoundException ex)
        {
            Log.Warn($"No sound library; running silent ({ex.Message}).");
        }
        catch (Exception ex)
        {
            Log.Warn($"Sound could not start; running silent ({ex.GetType().Name}: {ex.Message}).");
        }
    }
}
