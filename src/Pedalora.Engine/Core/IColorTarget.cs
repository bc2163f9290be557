namespace Pedalora.Engine.Core;

/// <summary>A component with a tint that animation clips can key (sprites, images, texts, text meshes).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
