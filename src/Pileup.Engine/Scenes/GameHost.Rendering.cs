using Pileup.Engine.Rendering;
namespace Pileup.Engine.Scenes;

public sealed partial class GameHost
{
    /// <summary>Every enabled mesh renderer on an active object; the renderer draws these. Sized for a street
    /// with a chain reaction's wrecks and effects switched on at once, so that it does not grow in play.</summary>
    public List<MeshRenderer> Renderers { get; } = new(1024);

    /// <summary>Every playing particle system; the renderer draws their particles in one batch. Sized for a long
    /// chain reaction's effects at once, so that it does not grow in play.</summary>
    public List<ParticleSystem> ParticleSystems { get; } = new(512);

    public Camera? MainCamera { get; internal set; }

    public DirectionalLight? Sun { get; internal set; }

    /// <summary>Pictures by asset path (for example "UI/CarsIMG/camaromuscle_car"); the platform fills them.</summary>
    public Dictionary<string, Picture> Pictures { get; } = new(StringComparer.Ordinal);

    /// <summary>Where the platform takes a screenshot at the end of this frame's drawing, if set.</summary>
    public string? ScreenshotRequest { get; set; }

    /// <summary>
    /// Draws the interface alone over a plain background, without the 3D view (for comparing the interface of
    /// two runs whose worlds are not frame-for-frame alike).
    /// </summary>
    public bool HideWorld { get; set; }

    /// <summary>Renders object trees into pictures (car thumbnails); null when headless.</summary>
    public IPictureRenderer? PictureRenderer { get; set; }

    /// <summary>Uploads meshes ahead of their first drawing (the dent copies a round may take); null when headless.</summary>
    public IMeshUploader? MeshUploader { get; set; }

    /// <summary>Takes drawn frames' pixels while it asks for them (a clip being exported); the platform feeds it.</summary>
    public IFrameCapture? FrameCapture { get; set; }
}

/// <summary>
/// Receives the pixels of drawn frames. The platform reads each frame it is asked for straight into the buffer
/// the capture hands out, so that taking frames allocates nothing frame by frame.
/// </summary>
public interface IFrameCapture
{
    /// <summary>The frame being drawn now is wanted.</summary>
    bool WantsFrame { get; }

    /// <summary>Room for one frame of this size: 4 bytes a pixel (red, green, blue, alpha), the bottom row first.</summary>
    Span<byte> FrameBuffer(int width, int height);

    /// <summary>The buffer handed out last holds the frame.</summary>
    void FrameTaken(int width, int height);
}

/// <summary>Uploads a mesh for drawing now rather than when it is first drawn. The desktop platform provides it.</summary>
public interface IMeshUploader
{
    /// <summary>Uploads <paramref name="mesh"/> if it is not uploaded yet (main thread only).</summary>
    void Upload(Mesh mesh);
}

/// <summary>Renders a scene object tree into a picture, once, at load time. The desktop platform provides it.</summary>
public interface IPictureRenderer
{
    /// <summary>
    /// Draws the meshes under <paramref name="root"/> (active or not) seen from <paramref name="cameraOffset"/>
    /// relative to their centre, stores the picture in <see cref="GameHost.Pictures"/> under
    /// <paramref name="path"/> and returns it.
    /// </summary>
    Picture RenderToPicture(string path, SceneObject root, int width, int height, System.Numerics.Vector3 cameraOffset);
}
