using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game;

/// <summary>The success panel; a control on it closes it.</summary>
public sealed class LevelSuccessMenu : Menu<LevelSuccessMenu>;
