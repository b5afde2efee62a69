using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.Board;

/// <summary>Makes the view of a kind for a square.</summary>
public static class EntityFactory
{
    /// <summary>The view, or null for a kind that is none of the eight or a monster id without a row.</summary>
    public static EntityBase? GenerateEntity(GlobalEnum.EntityType type, int index, int entityId)
    {
        switch (type)
        {
            case GlobalEnum.EntityType.Start: return new StartEntity(index);
            case GlobalEnum.EntityType.Exit: return new ExitEntity(index);
            case GlobalEnum.EntityType.Empty: return new EmptyEntity(index);
            case GlobalEnum.EntityType.Life: return new LifeEntity(index);
            case GlobalEnum.EntityType.Atk: return new AtkEntity(index);
            case GlobalEnum.EntityType.Shadow: return new ShadowEntity(index);
            case GlobalEnum.EntityType.Gold: return new GoldEntity(index);
            case GlobalEnum.EntityType.Monster:
                var row = TableManager.Instance?.FindTableById<MonsterTable>(entityId);
                if (row == null) return null;
                return row.Type == 0 ? new MonsterEntity(index, entityId) : new MonsterSkillEntity(index, entityId);
            default:
                return null;
        }
    }
}
