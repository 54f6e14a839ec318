using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>A second room-list item kind. Nothing creates or reads it; it is kept for scenes that carry one.</summary>
public sealed class RoomListing : Component
{
    public Text? RoomText;
    public bool Updated { get; set; }
}
