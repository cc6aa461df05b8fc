using System.Collections;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Editor;

/// <summary>
/// The editor's heads-up display and the owner of the editing choices: the selected tile, its rotation
/// (the showcase's), its variant values and the pointer's target plane. Wires VALIDATE,
/// REPLAY-VALIDATE, SAVE, NEW and MENU, and edits the map's name.
/// </summary>
public sealed class EditorUI : Component
{
    public const int HORIZONTAL = 0, VERTICAL = 1, NONE = 2;
    public const string DEFAULT_NAME = "My awesome map";

    // wired by the scene builder
    public MapCreation mapCreation = null!;
    public InputActionAsset? controls;
    public Text? mapName;
    public Button? editMapName;
    public InputField? newMapName;
    public ButtonToggle? lockCurrentTilesToggle;
    public ButtonSwitch? allButtonsState;
    public List<BoolVariableList> inGameButtons = new();
    public bool lockCurrentTiles;
    public TileList tileList = null!;
    public TileSelectionMenu? tileSelection;
    public ActivateClosestArrows? rotationArrows;
    public ActivateRotation? rotationArrowsActivation;
    public KerrowVariantsInterface? variantInterface;
    public GameObject showCase = null!;
    public GameObject raycastPlanePosition = null!;
    public GameObject? raycastPlaneRenderer;
    public GameObject? heighControl;
    public Button? changePlaneMode;
    public int currentRaycastPlaneMode = HORIZONTAL;
    public Button? up, down;
    public Text? height;
    public Button? validateButton;
    public MapList runtimeMapList = null!;
    public Button? replayValidateButton;
    public ReplayList? runtimeReplayList;
    public PersistentInfos? persistentInfos;
    public Button? saveButton, menu, newMapButton;
    public int currentIndex;
    public int frontOfUILayer;
    /// <summary>Raised when the selected tile or its values change; the core rebuilds its ghost.</summary>
    public UIEvent onTileChanged = new();
    public int[] selectedVariants = Array.Empty<int>();
    /// <summary>The leave-confirmation box.</summary>
    public Alert? confirm;
    public PlayServices services = new();

    private readonly Random random = new();
    private bool editingName;

    #region Start-up

    protected override void Awake() => persistentInfos?.Clean();

    // after the core's start-up, whose map it shows
    protected override void Start()
    {
        if (lockCurrentTilesToggle.IsAlive())
        {
            lockCurrentTilesToggle.onClickEvent.AddListener(OnLockTilesChanged);
            lockCurrentTiles = lockCurrentTilesToggle.isToggled;
        }
        ActivatePlane(!lockCurrentTiles);
        if (allButtonsState.IsAlive())
        {
            allButtonsState.onClickEvent.AddListener(OnToogleAllButtonState);
            OnToogleAllButtonState(allButtonsState.isToggled);
        }
        tileSelection.OrNull()?.onTileSelected.AddListener(SetTileIndex);
        if (variantInterface.IsAlive()) variantInterface.onTileVariantChange.AddListener(ChangeVariants);

        frontOfUILayer = LayerMask.NameToLayer("FrontOfUI");
        currentIndex = NextFilled(currentIndex, 1);
        RefreshTile();

        changePlaneMode.OrNull()?.onClick.AddListener(() =>
        {
            currentRaycastPlaneMode = (currentRaycastPlaneMode + 1) % 3;
            RefreshRaycastPlane();
        });
        up.OrNull()?.onClick.AddListener(() => ChangeHeight(1));
        down.OrNull()?.onClick.AddListener(() => ChangeHeight(-1));
        if (height.IsAlive()) height.Value = ((int)raycastPlanePosition.Transform.Position.y).ToString(System.Globalization.CultureInfo.InvariantCulture);

        ShowName();
        editMapName.OrNull()?.onClick.AddListener(StartNameEdit);
        if (newMapName.IsAlive())
        {
            newMapName.characterLimit = MapCreation.MAX_NAME_LENGTH;
            newMapName.onEndEdit.AddListener(EndNameEdit);
            newMapName.GameObject.SetActive(false);
        }

        validateButton.OrNull()?.onClick.AddListener(Validate);
        replayValidateButton.OrNull()?.onClick.AddListener(ReplayValidate);
        RefreshReplayValidate();
        saveButton.OrNull()?.onClick.AddListener(() => mapCreation.Save());
        newMapButton.OrNull()?.onClick.AddListener(() => Leave(mapCreation.NewMap));
        menu.OrNull()?.onClick.AddListener(() => Leave(() => PlaySceneLoads.Load(World, PersistentInfos.MENU_SCENE, services)));
    }

    protected override void OnDestroy()
    {
        foreach (var list in inGameButtons)
            foreach (var b in list.bools) b.Value = false;
    }

    /// <summary>REPLAY-VALIDATE shows only for a map with a solution.</summary>
    public void RefreshReplayValidate()
    {
        if (replayValidateButton.IsAlive()) replayValidateButton.GameObject.SetActive(mapCreation.map.solution is not null);
    }

    #endregion

    #region Tile and rotation

    /// <summary>Selects a tile: the index wraps round the catalogue, and an empty slot gives the next filled one.</summary>
    public void SetTileIndex(int index)
    {
        int step = index < currentIndex ? -1 : 1;
        currentIndex = NextFilled(index, step);
        RefreshTile();
    }

    // the filled slot at or after `index` going by `step`, wrapped with floor-mod
    private int NextFilled(int index, int step)
    {
        int n = tileList.tiles.Length;
        if (n == 0) return 0;
        int i = ((index % n) + n) % n;
        for (int k = 0; k < n; k++)
        {
            if (tileList.tiles[i] is not null) return i;
            i = (((i + step) % n) + n) % n;
        }
        return 0;
    }

    public Tile? GetCurrentTile() => tileList.Get(currentIndex);

    /// <summary>The rotation to place with: a fresh random quarter turn for a random-rotation tile when asked, else the showcase's.</summary>
    public Quaternion GetCurrentRotation(bool useRandomIfNeeded)
    {
        if (useRandomIfNeeded && GetCurrentTile() is { randomRotation: true })
            return Quaternion.Euler(0f, 90f * random.Next(4), 0f);
        return showCase.Transform.Rotation;
    }

    /// <summary>From the gizmo: the showcase takes the rotation rounded to quarter turns.</summary>
    public void SetRotation(Quaternion rot)
    {
        showCase.Transform.Rotation = Map.RoundRotation(rot);
        onTileChanged.Invoke();
    }

    /// <summary>Turns the showcase by quarter turns about its up direction.</summary>
    public void Rotate(int quarterOffset)
    {
        var t = showCase.Transform;
        t.LocalRotation = Map.RoundRotation(Quaternion.AngleAxis(quarterOffset * 90f, t.Up) * t.LocalRotation);
        rotationArrowsActivation.OrNull()?.SelectRotation(t.Rotation);
        onTileChanged.Invoke();
    }

    /// <summary>Turns the showcase a quarter turn about its right direction.</summary>
    public void RotateUp()
    {
        var t = showCase.Transform;
        t.LocalRotation = Map.RoundRotation(Quaternion.AngleAxis(90f, t.Right) * t.LocalRotation);
        rotationArrowsActivation.OrNull()?.SelectRotation(t.Rotation);
        onTileChanged.Invoke();
    }

    /// <summary>Rebuilds the showcase for the selected tile.</summary>
    public void RefreshTile()
    {
        var holder = showCase.Transform;
        for (int i = holder.ChildCount - 1; i >= 0; i--) DestroyImmediate(holder.GetChild(i).GameObject);
        holder.Rotation = Quaternion.Identity;
        var tile = GetCurrentTile();
        if (tile is null) return;
        if (tile.prefab is { } template && template.IsAlive())
            InertCopy.Of(template, selectedVariants, frontOfUILayer, null, holder).Name = "Preview";

        if (rotationArrows.IsAlive())
        {
            if (tile.randomRotation) rotationArrows.SetRandomRotation();
            else
            {
                rotationArrows.SetOnlyHorizontal(!tile.canRotateUp);
                rotationArrowsActivation.OrNull()?.SelectRotation(Quaternion.Identity);
            }
        }
        // the panel hands its values back through ChangeVariants, which raises onTileChanged once
        if (variantInterface.IsAlive()) variantInterface.SetFor(tile);
        else onTileChanged.Invoke();
    }

    /// <summary>New values from the variants panel: the showcase shows them, the ghost follows.</summary>
    public void ChangeVariants(int[] newVariants)
    {
        selectedVariants = newVariants;
        // the showcase is a look-only copy: rebuild it for the values
        var holder = showCase.Transform;
        var tile = GetCurrentTile();
        if (tile?.prefab is { } template && template.IsAlive())
        {
            var rot = holder.Rotation;
            for (int i = holder.ChildCount - 1; i >= 0; i--) DestroyImmediate(holder.GetChild(i).GameObject);
            InertCopy.Of(template, selectedVariants, frontOfUILayer, null, holder).Name = "Preview";
            holder.Rotation = rot;
        }
        onTileChanged.Invoke();
    }

    #endregion

    #region Plane

    public void ChangeHeight(int offset)
    {
        var t = raycastPlanePosition.Transform;
        if (currentRaycastPlaneMode == HORIZONTAL) t.Position += offset * Vector3.Up;
        else if (currentRaycastPlaneMode == VERTICAL) t.Position += offset * Vector3.Forward;
        RefreshRaycastPlane();
    }

    public void RefreshRaycastPlane()
    {
        bool none = currentRaycastPlaneMode == NONE;
        up.OrNull()?.GameObject.SetActive(!none);
        down.OrNull()?.GameObject.SetActive(!none);
        lockCurrentTiles = none;
        if (none)
        {
            raycastPlaneRenderer.OrNull()?.SetActive(false);
            if (height.IsAlive()) height.Value = "";
            return;
        }
        raycastPlaneRenderer.OrNull()?.SetActive(true);
        var plane = raycastPlaneRenderer.OrNull()?.Transform;
        Vector3 pos = raycastPlanePosition.Transform.Position;
        if (plane is not null)
        {
            // horizontal: the plane lies on the top faces of the row's tiles; vertical: through the cells' centres
            plane.LocalRotation = currentRaycastPlaneMode == HORIZONTAL ? Quaternion.Identity : Quaternion.Euler(90f, 0f, 0f);
            plane.LocalPosition = currentRaycastPlaneMode == HORIZONTAL ? new Vector3(0f, 0.5f, 0f) : Vector3.Zero;
        }
        float shown = currentRaycastPlaneMode == HORIZONTAL ? pos.y : pos.z;
        if (height.IsAlive()) height.Value = ((int)Mathf.Round(shown)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the plane (when asked and a plane mode is on) and the height buttons (when asked).</summary>
    public void ActivatePlane(bool val)
    {
        bool plane = val && currentRaycastPlaneMode != NONE;
        if (raycastPlaneRenderer.IsAlive() && raycastPlaneRenderer.ActiveSelf != plane) raycastPlaneRenderer.SetActive(plane);
        if (heighControl.IsAlive() && heighControl.ActiveSelf != val) heighControl.SetActive(val);
    }

    public void OnLockTilesChanged(bool newVal)
    {
        lockCurrentTiles = newVal;
        ActivatePlane(!newVal);
    }

    public void OnToogleAllButtonState(bool activated)
    {
        foreach (var list in inGameButtons)
            foreach (var b in list.bools) b.Value = activated;
    }

    #endregion

    #region Name

    private void ShowName()
    {
        if (!mapName.IsAlive()) return;
        string name = mapCreation.map.name ?? "";
        mapName.Value = string.IsNullOrWhiteSpace(name) ? Vornak.Localisation.LanguageChoice.GetTranslationDynamic(DEFAULT_NAME) : name;
    }

    /// <summary>Starts editing the name: typed keys reach the field only.</summary>
    public void StartNameEdit()
    {
        if (!newMapName.IsAlive()) return;
        editingName = true;
        editMapName.OrNull()?.GameObject.SetActive(false);
        newMapName.GameObject.SetActive(true);
        newMapName.Text = mapCreation.map.name ?? "";
        newMapName.Select();
        newMapName.ActivateInputField();
        if (controls is null) return;
        foreach (var m in controls.ActionMaps)
            if (m.Name != "UI") m.Disable();
        controls.FindActionMap("UI")?.Enable();
    }

    /// <summary>The end of the name edit: the map takes the typed name (cut to its length).</summary>
    public void EndNameEdit(string typed)
    {
        // hiding the field ends its edit once more: only the first end counts
        if (!editingName) return;
        editingName = false;
        mapCreation.SetName(typed);
        ShowName();
        newMapName.OrNull()?.GameObject.SetActive(false);
        editMapName.OrNull()?.GameObject.SetActive(true);
        StartCoroutine(WaitClickupThenEnableActions());
    }

    /// <summary>Every action map but "Debug" on again.</summary>
    public void EnableActions()
    {
        if (controls is null) return;
        foreach (var m in controls.ActionMaps)
            if (m.Name != "Debug") m.Enable();
    }

    /// <summary>The click that ended the editing must not reach the map.</summary>
    public IEnumerator WaitClickupThenEnableActions()
    {
        var click = controls?.FindAction("UI/Click");
        while (click is not null && click.IsPressed()) yield return null;
        EnableActions();
    }

    #endregion

    #region Buttons

    /// <summary>VALIDATE: the map is played once in the play scene; it needs its start and end.</summary>
    public void Validate()
    {
        var map = mapCreation.map;
        bool ok = true;
        if (map.GetItem(mapCreation.startTile) is null) { Toast(SaveMessages.NEED_START); ok = false; }
        if (map.GetItem(mapCreation.endTile) is null) { Toast(SaveMessages.NEED_END); ok = false; }
        if (!ok) return;
        runtimeMapList.maps = new[] { map };
        runtimeMapList.index = 0;
        if (persistentInfos is not null) persistentInfos.playMode = PersistentInfos.PlayMode.EDITOR_VALIDATION;
        // the save gives a new map its path when the service answers; the play scene builds it either way
        mapCreation.Save();
        PlaySceneLoads.Load(World, PersistentInfos.PLAY_SCENE, services);
    }

    /// <summary>REPLAY-VALIDATE: the map's solution plays in the replay scene; nothing is saved.</summary>
    public void ReplayValidate()
    {
        var map = mapCreation.map;
        if (map.solution is null) return;
        runtimeMapList.maps = new[] { map };
        runtimeMapList.index = 0;
        if (runtimeReplayList is not null)
        {
            runtimeReplayList.replays = new[] { map.solution };
            runtimeReplayList.index = 0;
        }
        if (persistentInfos is not null) persistentInfos.replayMode = PersistentInfos.ReplayMode.EDITOR_REPLAY_VALIDATION;
        PlaySceneLoads.Load(World, PersistentInfos.REPLAY_SCENE, services);
    }

    /// <summary>NEW and MENU: with unsaved changes the player is asked first.</summary>
    public void Leave(Action leave)
    {
        if (!mapCreation.unsavedChanges || !confirm.IsAlive())
        {
            leave();
            return;
        }
        confirm.ShowAlert(Vornak.Localisation.LanguageChoice.GetTranslationDynamic(SaveMessages.UNSAVED_TITLE),
            Vornak.Localisation.LanguageChoice.GetTranslationDynamic(SaveMessages.UNSAVED_TEXT), leave, () => { });
    }

    private void Toast(string english) => services.Toast(Vornak.Localisation.LanguageChoice.GetTranslationDynamic(english));

    #endregion
}
