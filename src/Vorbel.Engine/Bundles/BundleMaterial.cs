namespace Vorbel.Engine;

/// <summary>A material of a bundle's mesh file: the base colour factor and, optionally, the base colour texture.</summary>
internal readonly record struct BundleMaterial(Color Color, MeshTexture? Texture);
