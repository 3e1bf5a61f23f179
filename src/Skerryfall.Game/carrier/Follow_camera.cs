using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Carrier;

/// <summary>
/// Keeps the battle camera upright. The carrier carries the camera as its child, so the camera sails along; after
/// each frame's updates this takes away whatever turn the carrier gave it, and the sea's north stays at the top
/// of the screen however the carrier heads.
/// </summary>
public sealed class Follow_camera : Behaviour
{
    protected override void OnLateUpdate() => Transform.Rotation = 0f;
}
