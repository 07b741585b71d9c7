using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game;

/// <summary>The fail panel; a control on it closes it.</summary>
public sealed class LevelFailMenu : Menu<LevelFailMenu>;
