using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.MenuManagement;

/// <summary>
/// Clones every menu from its template when it is created, keeps all of them hidden but the top
/// of its stack of open menus, and opens the main menu at once. One manager is registered at a
/// time; a second one removes its own object. Main thread.
/// </summary>
public sealed class MenuManager : Behaviour
{
    private static MenuManager? s_instance;

    /// <summary>Where the menus are cloned; a "Menus" object at the scene root when empty.</summary>
    public Transform? menuParent;

    /// <summary>Cloned and opened at creation; may be empty.</summary>
    [TemplateRoot(typeof(Menu))]
    public Template? mainMenuPrefab;

    /// <summary>Cloned hidden at creation, in order.</summary>
    [TemplateRoot(typeof(Menu))]
    public Template[] otherMenuPrefabs = [];

    private readonly Stack<Menu> _menuStack = new();

    static MenuManager()
    {
        StaticState.RegisterReset(static () => s_instance = null);
    }

    /// <summary>The registered manager, or null.</summary>
    public static MenuManager? Instance => s_instance.IsAlive() ? s_instance : null;

    /// <summary>The open menus, top first.</summary>
    public IReadOnlyCollection<Menu> MenuStack => _menuStack;

    /// <summary>
    /// Hides every open menu, shows <paramref name="menuInstance"/> and pushes it, also when it is already
    /// in the stack (on top or lower down): each open is one entry, and one close pops one entry.
    /// </summary>
    public void OpenMenu(Menu menuInstance)
    {
        ArgumentNullException.ThrowIfNull(menuInstance);
        foreach (var menu in _menuStack)
        {
            menu.GameObject.SetActive(false);
        }

        menuInstance.GameObject.SetActive(true);
        _menuStack.Push(menuInstance);
    }

    /// <summary>Pops and hides the top menu and shows the one below. The argument is not consulted; an empty stack throws.</summary>
    public void CloseMenu(Menu menuInstance)
    {
        var top = _menuStack.Pop();
        top.GameObject.SetActive(false);
        if (_menuStack.TryPeek(out var below))
        {
            below.GameObject.SetActive(true);
        }
    }

    protected override void Awake()
    {
        if (Instance.IsAlive())
        {
            Destroy(GameObject);
            return;
        }

        s_instance = this;
        InitializeMenus();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    private void InitializeMenus()
    {
        if (!menuParent.IsAlive())
        {
            menuParent = new GameObject("Menus").Transform;
        }

        foreach (var prefab in otherMenuPrefabs ?? [])
        {
            CloneMenu(prefab).GameObject.SetActive(false);
        }

        if (mainMenuPrefab.IsAlive())
        {
            OpenMenu(CloneMenu(mainMenuPrefab));
        }
    }

    private Menu CloneMenu(Template? prefab)
    {
        if (!prefab.IsAlive())
        {
            throw new VeliskCommonException("MenuManager: An entry of otherMenuPrefabs is empty! Make sure every entry references a menu template.");
        }

        var clone = prefab.Instantiate(menuParent);
        return clone.GetComponent<Menu>() is { } menu && menu.IsAlive() ? menu :
            throw new VeliskCommonException("MenuManager: The template " + prefab.Name + " has no Menu component on its root!");
    }
}
