using Vornak.Content;
using Vornak.Editor;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Tests.Flow;
using Vornak.UI;

namespace Vornak.Tests.Editor;

using Map = Vornak.Maps.Map;

/// <summary>The service as the editor sees it: every write kept, and answers held until released when asked.</summary>
internal sealed class FakeMapStore : IEditorMapStore, IMapBackend
{
    public readonly List<string> writes = new();
    public readonly List<IReadOnlyList<string>> updates = new();
    public SaveResult answer = SaveResult.Saved;
    public bool hold = false;
    public readonly List<Action> pending = new();
    private int ids;

    public void WriteMap(Map map, Action<SaveResult> done)
    {
        writes.Add(map.ToText());
        var a = answer;
        void Answer()
        {
            if (a.Ok) { map.path = "map" + (++ids); map.owner = "me"; }
            done(a);
        }
        if (hold) pending.Add(Answer); else Answer();
    }

    public void UpdateMap(Map map, IReadOnlyList<string> fields, Action<SaveResult> done)
    {
        updates.Add(fields.ToArray());
        var a = answer;
        if (hold) pending.Add(() => done(a)); else done(a);
    }

    public readonly List<string> backendFields = new();
    void IMapBackend.UpdateMap(Map map, string field, object? value) => backendFields.Add(field);

    public void Release()
    {
        foreach (var p in pending.ToArray()) p();
        pending.Clear();
    }
}

internal sealed class FakeToast : IToast
{
    public readonly List<string> shown = new();
    public void Show(string text) => shown.Add(text);
}

/// <summary>A headless run with the real editor and play scenes, a pointer and keys.</summary>
internal sealed class EditorWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly World world;
    public readonly FakeInputDevice device = new();
    public readonly PlayRun run;
    public readonly FakeMapStore store = new();
    public readonly FakeAccount account = new() { Coins = 500, SpecialCoins = 300 };
    public readonly Log.LogCapture log;
    public readonly FakeToast toasts = new();
    public readonly EditorPointer pointer;

    public EditorWorld(Map? map = null, bool signedIn = true)
    {
        log = Log.Capture();
        host = new HeadlessHost();
        world = host.World;
        GameLayers.Register();
        world.Services.GetOrAdd(() => new InputSystem(device));
        run = PlayRun.Create(world);
        account.SignedIn = signedIn;
        run.services.account = account;
        run.services.mapBackend = store;
        run.services.toast = toasts;
        if (map is not null) run.assets.runtimeMapList.maps = new[] { map };
        PlayScene.Register(world, run);
        EditorScene.Register(world, run, store);
        pointer = new EditorPointer(host, device);
    }

    public GameAssets A => run.assets;
    public EditorScene.Refs S => EditorScene.Last(world)!;
    public MapCreationVornak Core => S.core;
    public Map Map => Core.map;
    public UISystem UI => world.GetOrAddSystem<UISystem>();

    public Tile T(int index) => A.Tile(index);

    /// <summary>Opens the editor; with <paramref name="click"/> it starts in click painting with the free camera above the origin.</summary>
    public void Open(bool click = true)
    {
        world.Scenes.LoadSceneImmediately(PersistentInfos.EDITOR_SCENE);
        host.RunFrames(3);
        if (!click) return;
        S.modes.Select(MapCreationVornak.CLICK_MODE);
        host.RunFrames(3);
        AimCamera();
    }

    /// <summary>The camera the editor casts through, looking down at the origin from above.</summary>
    public void AimCamera() => pointer.AimCamera();

    public Vector2 WindowOf(Vector3 worldPos) => pointer.WindowOf(worldPos);
    public Vector2 WindowOf(Component widget) => pointer.WindowOf(widget);
    public void MoveTo(Vector2 window) => pointer.MoveTo(window);
    public void Press() => pointer.Press();
    public void Release() => pointer.Release();
    public void ClickCell(Vector3 cell, int frames = 1) => pointer.ClickCell(cell, frames);
    public void Click(Component widget) => pointer.Click(widget);

    public void Dispose() => log.Dispose();
}

/// <summary>The player's hands on the editor of a headless run: a pointer on the window and the editor's camera.</summary>
internal sealed class EditorPointer(HeadlessHost host, FakeInputDevice device)
{
    private World World => host.World;
    private EditorScene.Refs S => EditorScene.Last(World) ?? throw new InvalidOperationException("The editor is not open");
    private UISystem UI => World.GetOrAddSystem<UISystem>();

    /// <summary>The camera the editor casts through, looking down at the origin from above.</summary>
    public void AimCamera()
    {
        // a camera of the test's own: the free camera's controller moves its camera every frame
        var go = new GameObject("Test Camera", World);
        go.Transform.SetPositionAndRotation(new Vector3(0f, 12f, -8f), Quaternion.LookRotation(new Vector3(0f, -12f, 8f), Vector3.Up));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Enabled = false;
        S.core.camera = cam;
    }

    /// <summary>The window position (y down) where a world point shows.</summary>
    public Vector2 WindowOf(Vector3 worldPos)
    {
        var cam = S.core.camera!;
        Vector3 s = cam.WorldToScreenPoint(worldPos);
        return new Vector2(s.x, cam.TargetHeight - s.y);
    }

    /// <summary>The window position of a widget's centre, on whichever canvas shows it.</summary>
    public Vector2 WindowOf(Component widget)
    {
        Vector2 c = widget.GetComponent<RectTransform>()!.WorldRect.Center;
        var canvas = widget.GetComponentInParent<Canvas>() ?? S.canvas;
        return canvas.CanvasToScreen(c, UI.ScreenSize.y);
    }

    private bool down;

    public void MoveTo(Vector2 window)
    {
        device.MoveMouse(window);
        UI.Pointer = new UIPointerState { position = window, left = down, present = true };
    }

    public void Press()
    {
        down = true;
        device.PressMouseButton(MouseButton.LEFT);
        UI.Pointer = new UIPointerState { position = UI.Pointer.position, left = true, present = true };
    }

    public void Release()
    {
        down = false;
        device.ReleaseMouseButton(MouseButton.LEFT);
        UI.Pointer = new UIPointerState { position = UI.Pointer.position, left = false, present = true };
    }

    /// <summary>A click on the cell of the target plane at <paramref name="cell"/> (height 0).</summary>
    public void ClickCell(Vector3 cell, int frames = 1)
    {
        MoveTo(WindowOf(cell + new Vector3(0f, 0.5f, 0f)));
        host.RunFrame();
        Press();
        host.RunFrames(frames);
        Release();
        host.RunFrame();
    }

    public void Click(Component widget)
    {
        MoveTo(WindowOf(widget));
        host.RunFrame();
        Press();
        host.RunFrame();
        Release();
        host.RunFrame();
    }

    /// <summary>Types the text into the focused field, then presses Enter.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) UI.Keyboard.typed.Add(rune.Value);
        host.RunFrame();
        UI.Keyboard.pressed.Add(UIKey.ENTER);
        host.RunFrames(2);
    }
}
