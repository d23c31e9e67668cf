using GridlockDrive.Engine.Audio;
using GridlockDrive.Engine.Raylib;

namespace GridlockDrive;

/// <summary>Builds the window backend with its drawing passes.</summary>
internal static class Backends
{
    /// <summary>The window draws the 3D world, then the UI on top.</summary>
    /// <param name="placementPath">Where the window's size and place are kept between runs, or null.</param>
    /// <param name="renderScale">The world's share of the window's size; null picks one from the size.</param>
    public static IBackend CreateWindow(string? placementPath = null, float? renderScale = null)
    {
        // Multisampling costs about a third of a frame under software GL for little visible gain on this look.
        var backend = new RaylibBackend(antialiasing: false)
        {
            placementPath = placementPath,
            icon = (GameIcon.Size, GameIcon.Size, GameIcon.Paint()),
        };
        backend.AddPass(new Raylib3DPass { renderScale = renderScale });
        backend.AddPass(new RaylibUiPass());
        return backend;
    }

    /// <summary>The sound card, or silence with one log line when there is none.</summary>
    public static IDisposable CreateAudio()
    {
        var device = new RaylibAudioDevice();
        Audio.device = device;
        return device;
    }
}
