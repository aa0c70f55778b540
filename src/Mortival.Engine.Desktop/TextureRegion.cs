using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Mortival.Engine.Desktop;

/// <summary>Where an image lies on the GPU: a texture and the image's rectangle in it (an atlas page or its own).</summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Bounds);
