using Tarvex.Engine;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game;

/// <summary>The success panel; a control on it closes it (and in a file, a button's click action must).</summary>
[RequireClickAction(nameof(Close))]
public sealed class LevelSuccessMenu : Menu<LevelSuccessMenu>;
