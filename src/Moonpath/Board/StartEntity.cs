using Moonpath.Data;

namespace Moonpath.Board;

/// <summary>The square the floor starts on. Its item view shows nothing but the reachable
/// mark (once a refresh brings the square back).</summary>
public sealed class StartEntity(int index) : EntityBase(GlobalEnum.EntityType.Start, index);
