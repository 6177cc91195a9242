using Raylib_cs;

namespace Quibbix.Desktop;

/// <summary>A picture's texture and where on it the picture is: the texture may be larger (see <see cref="OneTextureKind"/>).</summary>
internal readonly record struct PictureTexture(Texture2D Texture, Rectangle Source);
