using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Prop_Window_NewModel
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
    [UIPath("Content/BtnClaim/Text")] public string txtButton = "";
    [UIPath("Effect")] public bool actEffect = true;
}

public sealed class Msg_Window_NewModel
{
    /// <summary>Model objects to show.</summary>
    public List<GameObject>? Models;
    public string Title = "NEW PACK OPENED";
    public string ButtonText = "CLAIM";
    public bool IsShowEffect = true;
    /// <summary>Run after the window has closed.</summary>
    public Action? OnNext;

    /// <summary>A plain look at every model of a type (the activity's objects).</summary>
    public static Msg_Window_NewModel Showcase(ModelType type, ModModel? models) => new()
    {
        Title = type + " Objects",
        ButtonText = "OK",
        Models = models?.GetModels(type),
        IsShowEffect = false,
    };
}

/// <summary>
/// Newly unlocked models (or a plain look at a model set) turning on pedestals. The models are
/// a 3D showcase drawn by its own camera over the UI; it exists only while the window is open.
/// </summary>
public sealed class Window_NewModel : UIWindow
{
    private const string Tag = "[Window_NewModel]";
    public const string ShowcaseAsset = "Prefab/NewModelShow";
    public const string ShowStarEffect = "Effect/Eff_Show_Star";
    /// <summary>Degrees per second of real time.</summary>
    public const float SpinSpeed = 30f;

    private readonly Prop_Window_NewModel props = new();
    [UIPath("Content")] private Transform? trmContent = null;

    public Msg_Window_NewModel? Msg;
    /// <summary>The showcase of this opening; none while closed.</summary>
    public GameObject? modelShow;
    /// <summary>The model copies shown.</summary>
    public readonly List<GameObject> modelList = new();
    /// <summary>The pooled effects played in the slots; they go back to the pool on close.</summary>
    public readonly List<GameObject> effectList = new();
    /// <summary>Degrees of the spin.</summary>
    public float AllAngle;
    /// <summary>This opening's claim has been made.</summary>
    public bool IsClaimed { get; private set; }

    private readonly List<Vector3> _angles = new();
    private int _opening;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        bool again = IsOpen;
        base.Open(msg);
        if (msg is Msg_Window_NewModel m) Msg = m;
        Msg ??= new Msg_Window_NewModel();
        props.txtTitle = Kit_Local.Get(Msg.Title);
        props.txtButton = Kit_Local.Get(Msg.ButtonText);
        props.actEffect = Msg.IsShowEffect;
        Commit();
        // Getting the focus back only refreshes the texts: the showcase stays as it is.
        if (again) return;
        _opening++;
        IsClaimed = false;
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        SpawnModels();
        trmContent?.DoWindowOpen();
        if (props.actEffect) RewardFlow.Sound(RewardFlow.SoundModelUnlock);
    }

    /// <summary>Builds the showcase with a copy of every model in its slot; once per opening.</summary>
    public void SpawnModels()
    {
        if (Msg?.Models == null || modelShow != null) return;
        var platform = Platform.CurrentOrNull;
        if (platform == null) return;
        AllAngle = 0;
        GameLayers.Register();
        var show = SceneLoader.LoadAsset(platform.Resources, ShowcaseAsset)?.Instantiate();
        if (show == null)
        {
            Log.Error($"{Tag} No showcase \"{ShowcaseAsset}\"; the models are not shown");
            return;
        }
        modelShow = show;
        var slots = show.Transform.Find("Slots");
        int count = slots?.ChildCount ?? 0;
        if (Msg.Models.Count > count) Log.Error($"{Tag} {Msg.Models.Count} models for {count} slots; the rest are not shown");
        var fx = EffectManager.Inst;
        for (int i = 0; i < Msg.Models.Count && i < count; i++)
        {
            var template = Msg.Models[i];
            if (template == null || template.IsDestroyed) continue;
            var slot = slots!.GetChild(i);
            var copy = GameObject.Instantiate(template, slot);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            if (copy.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            var angle = copy.GetComponent<MatchObject>()?.tableAngle ?? Vector3.Zero;
            copy.Transform.LocalEulerAngles = new Vector3(angle.X, 0, angle.Y);
            copy.SetActive(true);
            modelList.Add(copy);
            _angles.Add(angle);
            if (fx != null)
            {
                var eff = SafeCall.Ask(Tag, "The slot effect", () => fx.PlayEffect(ShowStarEffect, slot.Position, slot), null);
                if (eff != null)
                {
                    eff.Transform.LocalPosition = new Vector3(0, 0, -1);
                    eff.Transform.LocalScale = Vector3.One;
                    effectList.Add(eff);
                }
            }
        }
        SetLayer(show.Transform, GameLayers.Showcase);
        if (show.Transform.Find("Camera")?.GameObject.GetComponent<Camera>() is { } cam)
        {
            cam.CullingMask = 1 << GameLayers.Showcase;
            platform.OverlayCamera = cam;
        }
        else Log.Error($"{Tag} The showcase has no camera; the models are not drawn");
        var relay = IMonoBehavior.Get(show);
        relay.OnUpdateHandler = Update;
        relay.UpdatePhase = GamePhases.Objects;
    }

    /// <summary>Every frame: the models turn about their upright axis.</summary>
    public void Update()
    {
        AllAngle += (Platform.CurrentOrNull?.Time.UnscaledDeltaTime ?? 0) * SpinSpeed;
        for (int i = 0; i < modelList.Count; i++)
        {
            var m = modelList[i];
            if (m.IsDestroyed) continue;
            var a = _angles[i];
            // The pose of the tray (x tilt, y as the roll) with the spin in between.
            m.Transform.LocalEulerAngles = new Vector3(a.X, AllAngle, a.Y);
        }
    }

    [UIPath("Content/BtnClaim")]
    public void BtnClaim()
    {
        if (IsClaimed || !IsOpen) return;
        IsClaimed = true;
        var next = Msg?.OnNext;
        int opening = _opening;
        void Done()
        {
            if (opening != _opening) return;
            Component_AlphaBG.Hide();
            UIHub.Manager?.CloseWindow((int)WindowEnum.NewModel);
            if (next != null) SafeCall.Do(Tag, "The next step", next);
        }
        if (trmContent != null) trmContent.DoWindowClose(Done);
        else Done();
    }

    public override void Close()
    {
        base.Close();
        _opening++;
        DestroyShowcase();
    }

    private void DestroyShowcase()
    {
        var fx = EffectManager.Inst;
        foreach (var eff in effectList)
        {
            if (eff.IsDestroyed) continue;
            SetLayer(eff.Transform, Layers.Default);
            if (fx != null) fx.DeSpawn(eff);
        }
        effectList.Clear();
        modelList.Clear();
        _angles.Clear();
        if (modelShow != null)
        {
            var platform = Platform.CurrentOrNull;
            if (platform != null && platform.OverlayCamera is { } cam && !cam.IsDestroyed && cam.GameObject.Transform.IsChildOf(modelShow.Transform))
                platform.OverlayCamera = null;
            GameObject.Destroy(modelShow);
            modelShow = null;
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }
}
