namespace Tarvex.Velisk.Common.LevelManagement.Databases;

/// <summary>The active level database as the rest of the system uses it.</summary>
public interface ILevelDatabase
{
    /// <summary>The number of levels; database indices run from 0 to LevelCount - 1.</summary>
    int LevelCount { get; }
}
