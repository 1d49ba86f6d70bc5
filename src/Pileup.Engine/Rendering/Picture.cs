using Pileup.Engine.Scenes;
namespace Pileup.Engine.Rendering;

/// <summary>A picture the interface can show: made by the platform (a rendered car, say) and known by path.</summary>
public sealed class Picture
{
    public Picture(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Platform handle (a texture).</summary>
    public object? Handle { get; set; }

    /// <summary>Looks a picture up by its asset path in a host.</summary>
    public static Picture? Load(GameHost host, string path) => host.Pictures.TryGetValue(path, out var p) ? p : null;
}
