using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Base of every game module. The client drives the stages in registration order; an
/// overriding stage does its own work and then calls the base, which logs the stage and calls
/// the completion callback.
/// </summary>
public abstract class IModBase
{
    private string? _name;

    /// <summary>Set by <see cref="InitEnd"/>.</summary>
    public bool IsInited;

    public virtual void PreLoad(Action? cb)
    {
        Client.Log("[" + ToName() + "] PreLoad");
        cb?.Invoke();
    }

    public virtual void InitData(Action? cb)
    {
        Client.Log("[" + ToName() + "] InitData");
        cb?.Invoke();
    }

    /// <param name="info">the whole progress document; each module reads its own member</param>
    public virtual void InitInfo(JObject info, Action? cb)
    {
        Client.Log("[" + ToName() + "] InitInfo");
        cb?.Invoke();
    }

    public virtual void InitEnd()
    {
        IsInited = true;
        Client.Log("[" + ToName() + "] InitEnd");
    }

    public virtual void ResetData() => Client.Log("[" + ToName() + "] ResetData");

    public virtual void ResetInfo() => Client.Log("[" + ToName() + "] ResetInfo");

    /// <summary>
    /// Hands the module's member to the client; with <paramref name="save"/> the document is
    /// written subject to the throttle. Dropped before start-up has ended and during a reload.
    /// </summary>
    public virtual void SaveInfo(bool save)
    {
        var obj = ToJson();
        if (obj is null || obj.Count == 0 || !Client.IsInited) return;
        string name = ToName();
        Client.Inst!.Put(name, obj, save);
        Client.Log(string.Format("[{0}] SaveInfo: {1}", name, obj.ToString()));
    }

    /// <summary>
    /// The module's class name, also its member name in the document. A module registered
    /// in place of another (a platform or test variant) keeps the name of the one it stands
    /// for, so its member is the same.
    /// </summary>
    public virtual string ToName() => _name ??= GetType().Name;

    internal void UseName(string name) => _name = name;

    public virtual JObject ToJson() => new JObject();

    public virtual void OnUpdate() { }

    /// <param name="pauseState">true when going to the background</param>
    public virtual void OnAppPause(bool pauseState) { }

    /// <param name="hasFocus">false when another window takes the keyboard and the clicks, true when they come back</param>
    public virtual void OnAppFocus(bool hasFocus) { }

    /// <summary>
    /// This module's member of <paramref name="info"/> as a copy, or an empty object when the
    /// member is missing or not an object, so a module can never change the document by reading it.
    /// </summary>
    protected JObject GetModInfo(JObject info) => info[ToName()] is JObject member ? (JObject)member.Copy() : new JObject();
}
