namespace Vornak.Engine;

/// <summary>A texture a sprite or raw image can show; implemented by the renderer's textures.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
}
