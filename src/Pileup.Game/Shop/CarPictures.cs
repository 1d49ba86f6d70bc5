using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Content;

namespace Pileup.Game.Shop;

/// <summary>
/// The car pictures under "UI/CarsIMG/&lt;itemId&gt;". With a window each car's template is rendered once at
/// load time, so the pictures always match the models; headless a picture without a texture is registered
/// and images showing it fall back to the car's colour.
/// </summary>
public static class CarPictures
{
    public const string PathPrefix = "UI/CarsIMG/";
    public const int Width = 320, Height = 200;

    /// <summary>Makes sure every shop car has a picture on the host.</summary>
    public static void EnsureAll(GameHost host)
    {
        foreach (var car in ShopBuilder.Cars)
            Ensure(host, car.ItemId);
    }

    public static Picture Ensure(GameHost host, string itemId)
    {
        string path = PathPrefix + itemId;
        if (host.Pictures.TryGetValue(path, out var existing))
            return existing;
        var picture = Render(host, path, itemId) ?? new Picture(path, Width, Height);
        host.Pictures[path] = picture;
        return picture;
    }

    private static Picture? Render(GameHost host, string path, string itemId) => RenderHook?.Invoke(host, path, itemId);

    /// <summary>Renders a car into a picture when the platform can draw; null headless.</summary>
    internal static Func<GameHost, string, string, Picture?>? RenderHook;

    /// <summary>Puts a car's picture into an image: the rendered picture as is, or the car's colour as a placeholder.</summary>
    public static void Show(UiImage image, string itemId, Color placeholder)
    {
        var picture = Picture.Load(image.Host, PathPrefix + itemId);
        image.Picture = picture;
        image.Color = picture?.Handle != null ? Color.White : placeholder;
    }
}
