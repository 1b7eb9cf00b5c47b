// The legacy GUI layer: a camera component that once drew the GUI texts and textures. Converted
// scenes and game code still name it, so it exists; it holds nothing and draws nothing (GUIText and
// GUITexture draw themselves in the GUI pass).
using Engine.Objects;

/// <summary>Stand-in for the removed GUI layer; draws nothing.</summary>
public sealed class GUILayer : Behaviour
{
}
