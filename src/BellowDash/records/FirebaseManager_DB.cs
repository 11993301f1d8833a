/*
 * Turns a database key and a path into a reference, starts one asynchronous operation on it and
 * hands the outcome back through AddCallBack. Init with the address table comes first, because it
 * fills the roots that GetDatabase looks up and Target extends with a path. Completions may run on
 * pool threads, so the record of which paths hold data, which they share with callers, is guarded
 * by syncRoot. Listeners take a second route: a registry entry keeps the reference and the
 * delegate of each subscription, so that the same pair can be unhooked by tag, by path or on
 * destruction.
 */
using System.Globalization;
using Velmo.Engine.Core;
using Velmo.Services;
using Velmo.Services.Database;

namespace Velmo;

/// <summary>
/// Path-based operations on the database instances (read, set, raw JSON, multi-path update, push, remove,
/// transaction, existence checks) and the registries of value and child listeners. Every completion is queued and
/// so runs on the main thread in the next drain.
/// </summary>
public class FirebaseManager_DB : FirebaseManager
{
    /// <summary>
    /// The member name becomes part of the child registry key, and Subscribe has a pair of cases
    /// for each member, so a new member needs both cases there or its listeners would be registered
    /// without being hooked.
    /// </summary>
    public enum ChildChangedType
    {
        ChildAdded = 0,
        ChildChanged = 1,
        ChildRemoved = 2,
        ChildMoved = 3,
    }

    private DatabaseReference? reference;
    /// <summary>
    /// Root reference for each configured database key; keys are compared exactly, including case.
    /// </summary>
    private Dictionary<string, DatabaseReference> databaseInstance = new(StringComparer.Ordinal);
    /// <summary>
    /// Last known existence by path. The database key is not part of the entry, so the same path in
    /// two databases shares one answer.
    /// </summary>
    private Dictionary<string, bool> isExistsDataDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the caller's tag. Neither listener registry is locked, so adding, removing and
    /// clearing belong on one thread.
    /// </summary>
    private Dictionary<string, ValueChangedEventHandlerInfo> valueChangedEventHandlerInfoDic = new(StringComparer.Ordinal);
    private Dictionary<string, ChildChangedEventHandlerInfo> childChangedEventHandlerInfoDic = new(StringComparer.Ordinal);

    public DatabaseReference? Reference => reference;

    /// <summary>
    /// Rebuilds the table from nothing, so keys from an earlier call do not survive. With no app
    /// the table stays empty and lookups fall through to DefaultRoot.
    /// </summary>
    public void Init(Dictionary<string, string> dbUrlDict)
    {
        var app = CloudApp.DefaultInstance;
        lock (syncRoot)
        {
            databaseInstance.Clear();
            if (app is not null)
            {
                foreach (var (key, url) in dbUrlDict)
                    databaseInstance[key] = app.GetDatabase(string.IsNullOrEmpty(url) ? null : url).RootReference;
            }
        }
        // The parameterless overload takes syncRoot itself and resets the remaining state, but
        // leaves databaseInstance alone, so the table just filled is kept.
        Init();
    }

    public override void Init()
    {
        isUseable = true;
        lock (syncRoot)
        {
            reference = CloudApp.DefaultInstance?.GetDatabase().RootReference;
            isExistsDataDic = new Dictionary<string, bool>(StringComparer.Ordinal);
        }
        valueChangedEventHandlerInfoDic = new Dictionary<string, ValueChangedEventHandlerInfo>(StringComparer.Ordinal);
        childChangedEventHandlerInfoDic = new Dictionary<string, ChildChangedEventHandlerInfo>(StringComparer.Ordinal);
    }

    /// <summary>The root of the instance named <paramref name="dbKey"/>; the default database for an unknown key.</summary>
    public DatabaseReference? GetDatabase(string? dbKey)
    {
        if (string.IsNullOrEmpty(dbKey))
        {
            // A missing key is logged, while an unknown one falls back to the default database
            // silently; a mistyped key therefore shows up as data in the wrong place, not as a
            // failure.
            VCUtils.Log("Database URL is null");
            return DefaultRoot();
        }
        lock (syncRoot)
        {
            if (databaseInstance.TryGetValue(dbKey, out var root))
                return root;
        }
        return DefaultRoot();
    }

    /// <summary>
    /// Uses the root cached by Init, or asks the app again when there is none; null means that no
    /// app exists, which callers report as a failure.
    /// </summary>
    private DatabaseReference? DefaultRoot() => reference ?? CloudApp.DefaultInstance?.GetDatabase().RootReference;

    private DatabaseReference? Target(string? dbKey, string? path)
    {
        var root = GetDatabase(dbKey);
        // A null or empty path yields the root itself, so a write or removal with an empty path
        // addresses the whole database.
        return root is null || string.IsNullOrEmpty(path) ? root : root.Child(path);
    }

    public void LoadData(string dbKey, string path, Action<DataSnapshot>? callback, Action? onSuccess, Action? onFailed)
    {
        var target = Target(dbKey, path);
        if (target is null)
        {
            AddCallBack(onFailed);
            return;
        }
        Log.Info(target.ToString());
        // The default scheduler keeps the continuation off whatever scheduler the caller runs on,
        // which is why results are queued here and not delivered directly.
        target.GetValueAsync().ContinueWith(task =>
        {
            if (task.IsCanceled)
            {
                VCUtils.Log("IS Cancel");
                AddCallBack(onFailed);
            }
            else if (task.IsFaulted)
            {
                VCUtils.Log("IS Fault");
                AddCallBack(onFailed);
            }
            else
            {
                // Result neither blocks nor throws here, since the cancelled and faulted cases
                // were taken above.
                var snapshot = task.Result;
                // Recorded before the callbacks are queued, so a callback that asks IsExistsData
                // for this path already sees the outcome of this read.
                SetExists(path, snapshot.Exists);
                if (callback is not null)
                    AddCallBack(() => callback(snapshot));
                AddCallBack(onSuccess);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Same flow as LoadData, with the data callback queued ahead of onSuccess, but existence is
    /// not recorded because a query comes without a path to file it under.
    /// </summary>
    public void LoadDataQuery(Query? query, Action<DataSnapshot>? callback, Action? onSuccess, Action? onFailed)
    {
        if (query is null)
        {
            AddCallBack(onFailed);
            return;
        }
        query.GetValueAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                AddCallBack(onFailed);
                return;
            }
            var snapshot = task.Result;
            if (callback is not null)
                AddCallBack(() => callback(snapshot));
            AddCallBack(onSuccess);
        }, TaskScheduler.Default);
    }

    public void SaveData(string dbKey, string path, object? data, Action? successCallback, Action? failedCallback) =>
        Finish(Target(dbKey, path)?.SetValueAsync(data), successCallback, failedCallback);

    public void SaveStringData(string dbKey, string path, string? data, Action? onSuccess, Action? onFailed)
    {
        var target = Target(dbKey, path);
        if (target is null)
        {
            AddCallBack(onFailed);
            return;
        }
        target.SetRawJsonValueAsync(data).ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                AddCallBack(onFailed);
                return;
            }
            // Existence is inferred from the text that was sent, without reading back: {"a":1}
            // records true, null or an empty string records false. A failed write leaves the
            // earlier entry as it was.
            SetExists(path, !string.IsNullOrEmpty(data));
            AddCallBack(onSuccess);
        }, TaskScheduler.Default);
    }

    /// <summary>One multi-path update at the database root; keys are paths from the root (a trailing "/" is allowed).</summary>
    public void SaveDataAtOnce(string dbKey, Dictionary<string, object> data, Action? successCallBack, Action? faultedCallBack) =>
        Finish(GetDatabase(dbKey)?.UpdateChildrenAsync(data), successCallBack, faultedCallBack);

    /// <summary>
    /// Shared ending for writes. A null task means that the reference could not be resolved,
    /// because the callers use ?. on it, and counts as a failure. The existence record is not
    /// touched here.
    /// </summary>
    private void Finish(Task? task, Action? success, Action? failed)
    {
        if (task is null)
        {
            AddCallBack(failed);
            return;
        }
        task.ContinueWith(t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                // A cancelled task has no exception, so the message part is blank and the log
                // reads "Canceled/"; for a fault GetBaseException unwraps the aggregate to the
                // underlying error.
                VCUtils.Log(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", t.Status, t.Exception?.GetBaseException().Message));
                AddCallBack(failed);
            }
            else
            {
                AddCallBack(success);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Writes <paramref name="data"/> under a new generated key appended to <paramref name="path"/> (which should end with "/").</summary>
    public void PushData(string dbKey, string path, object data, Action? successCallBack, Action? faultedCallBack)
    {
        // Push is used only to obtain a key; the value itself is written by the multi-path update
        // below.
        var key = Target(dbKey, path)?.Push().Key;
        if (key is null)
        {
            AddCallBack(faultedCallBack);
            return;
        }
        // Plain concatenation makes the trailing slash matter: "velmoIds/abc/" with key K1 gives
        // "velmoIds/abc/K1", whereas "velmoIds/abc" would give "velmoIds/abcK1", a sibling instead
        // of a child.
        SaveDataAtOnce(dbKey, new Dictionary<string, object> { [path + key] = data }, successCallBack, faultedCallBack);
    }

    /// <summary>
    /// The cast selects the object overload; without it this method would call itself forever.
    /// </summary>
    public void PushData(string dbKey, string path, Dictionary<string, object> data, Action? successCallBack, Action? faultedCallBack) =>
        PushData(dbKey, path, (object)data, successCallBack, faultedCallBack);

    /// <summary>Removes the value; the callback runs whatever the outcome, and the path is recorded as empty.</summary>
    public void RemoveData(string dbKey, string path, Action? callBack)
    {
        var target = Target(dbKey, path);
        if (target is null)
        {
            AddCallBack(callBack);
            // Recorded even though no request could be made, matching the completed case below.
            SetExists(path, false);
            return;
        }
        target.RemoveValueAsync().ContinueWith(_ =>
        {
            AddCallBack(callBack);
            SetExists(path, false);
        }, TaskScheduler.Default);
    }

    /// <summary>Replaces the signed-in player's attendance record in one transaction; the outcome is not reported.</summary>
    public void SaveDataTransaction(string dbkey, object? data)
    {
        var target = GetDatabase(dbkey)?.Child("AttendanceCheck/" + Const.GetUid + "/");
        // The new value does not depend on the current one, which is only checked for the log, so
        // running the function again would write the same data. The continuation reads Exception
        // so that a fault counts as observed by the task system.
        target?.RunTransaction(mutable =>
        {
            if (mutable.Value is null)
                Log.Info("Create leader");
            mutable.Value = data;
            return TransactionResult.Success(mutable);
        }).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    public void CheckExistsData(string dbKey, string path, Action<bool>? callback, Action? onSuccess, Action? onFailed) =>
        LoadData(dbKey, path, snapshot => callback?.Invoke(snapshot.Exists), onSuccess, onFailed);

    public void ConfirmExistsData(string dbKey, string path, Action<bool>? callback, Action? onSuccess, Action? onFailed) =>
        CheckExistsData(dbKey, path, exists =>
        {
            // Runs in the drain just ahead of the caller's callback, so that callback can rely on
            // IsExistsData agreeing with the value it receives.
            SetExists(path, exists);
            callback?.Invoke(exists);
        }, onSuccess, onFailed);

    /// <summary>
    /// False covers both a path known to be empty and one not yet looked up, so load or confirm the
    /// path first when the difference matters.
    /// </summary>
    public bool IsExistsData(string path)
    {
        lock (syncRoot)
            return isExistsDataDic.TryGetValue(path, out var exists) && exists;
    }

    private void SetExists(string path, bool exists)
    {
        lock (syncRoot)
            isExistsDataDic[path] = exists;
    }

    public void AddValueChangedEventHandler(string tag, string dbKey, string childPath, Action<DataSnapshot>? dataCallBack,
        Action? successCallBack, Action? failedCallBack)
    {
        // A tag already in use keeps its first handler, and none of the new callbacks is queued.
        // Remove the tag first to change its path or callbacks.
        if (valueChangedEventHandlerInfoDic.ContainsKey(tag))
            return;
        var targetRef = Target(dbKey, childPath);
        if (targetRef is null)
        {
            AddCallBack(failedCallBack);
            return;
        }
        var info = new ValueChangedEventHandlerInfo
        {
            eventHandler = TransToValueChangedEventHandler(dataCallBack, successCallBack, failedCallBack),
            targetRef = targetRef,
            dbKey = dbKey,
            childPath = childPath,
        };
        valueChangedEventHandlerInfoDic[tag] = info;
        targetRef.ValueChanged += info.eventHandler;
    }

    public void RemoveValueChangedEventHandler(string tag)
    {
        if (!valueChangedEventHandlerInfoDic.Remove(tag, out var info))
            return;
        // Unhooking works only with the delegate instance that was added; building a new one from
        // the same callbacks would not match, hence the stored copy.
        info.targetRef!.ValueChanged -= info.eventHandler!;
    }

    public void ClearValueChangedEventHandler()
    {
        foreach (var info in valueChangedEventHandlerInfoDic.Values)
            info.targetRef!.ValueChanged -= info.eventHandler!;
        valueChangedEventHandlerInfoDic.Clear();
    }

    public void AddChildChangedEventHandler(ChildChangedType type, string tag, string dbKey, string? childPath,
        Action<DataSnapshot>? callback, Action? onSuccess, Action? onFailed)
    {
        // The type prefix lets one tag serve several event types: ChildAdded with tag VelmoIdTable
        // becomes "ChildAdded_VelmoIdTable". Removal has to build the key the same way.
        var key = type + "_" + tag;
        if (childChangedEventHandlerInfoDic.ContainsKey(key))
            return;
        var targetRef = Target(dbKey, childPath);
        if (targetRef is null)
        {
            AddCallBack(onFailed);
            return;
        }
        var info = new ChildChangedEventHandlerInfo
        {
            type = type,
            eventHandler = TransToChildChangedEventHandler(callback, onSuccess, onFailed),
            targetRef = targetRef,
            dbKey = dbKey,
            childPath = childPath,
        };
        childChangedEventHandlerInfoDic[key] = info;
        Log.Info(string.Join(" / ", tag, dbKey, childPath));
        Subscribe(info, true);
    }

    public void RemoveChildChangedEventHandler(ChildChangedType type, string tag)
    {
        if (childChangedEventHandlerInfoDic.Remove(type + "_" + tag, out var info))
            Subscribe(info, false);
    }

    public void ClearChildChangedEventHandler()
    {
        foreach (var info in childChangedEventHandlerInfoDic.Values)
            Subscribe(info, false);
        childChangedEventHandlerInfoDic.Clear();
    }

    /// <summary>Stops and drops every child registration of <paramref name="type"/> on <paramref name="childPath"/>.</summary>
    public void ResetChildChangedEventHandler(ChildChangedType type, string? childPath)
    {
        // Neither tag nor database key is compared, so matches in all databases are dropped.
        // ToList fixes the matches before the loop removes entries from the dictionary being
        // searched.
        foreach (var (key, info) in childChangedEventHandlerInfoDic.Where(p => p.Value.type == type && SamePath(p.Value.childPath, childPath)).ToList())
        {
            Subscribe(info, false);
            childChangedEventHandlerInfoDic.Remove(key);
        }
    }

    /// <summary>
    /// Exact text comparison: "velmoIds/abc/" and "velmoIds/abc" differ, and so do null and an
    /// empty string, although Target resolves both of those to the root.
    /// </summary>
    private static bool SamePath(string? a, string? b) => (a is null && b is null) || string.Equals(a, b, StringComparison.Ordinal);

    private static void Subscribe(ChildChangedEventHandlerInfo info, bool add)
    {
        var target = info.targetRef!;
        var handler = info.eventHandler!;
        // An event can only be named with += or -=, not passed as a value, so each type and
        // direction is spelled out.
        switch (info.type, add)
        {
            case (ChildChangedType.ChildAdded, true): target.ChildAdded += handler; break;
            case (ChildChangedType.ChildAdded, false): target.ChildAdded -= handler; break;
            case (ChildChangedType.ChildChanged, true): target.ChildChanged += handler; break;
            case (ChildChangedType.ChildChanged, false): target.ChildChanged -= handler; break;
            case (ChildChangedType.ChildRemoved, true): target.ChildRemoved += handler; break;
            case (ChildChangedType.ChildRemoved, false): target.ChildRemoved -= handler; break;
            case (ChildChangedType.ChildMoved, true): target.ChildMoved += handler; break;
            case (ChildChangedType.ChildMoved, false): target.ChildMoved -= handler; break;
        }
    }

    private EventHandler<ValueChangedEventArgs> TransToValueChangedEventHandler(Action<DataSnapshot>? callback, Action? onSuccess, Action? onFailed) =>
        (_, args) =>
        {
            // An error queues only onFailed and leaves the registration in place until it is
            // removed or cleared. Without an error, onSuccess follows the data callback on each
            // report, not just the first.
            if (args.DatabaseError is { } error)
            {
                VCUtils.Log(error.Message);
                AddCallBack(onFailed);
                return;
            }
            var snapshot = args.Snapshot!;
            if (callback is not null)
                AddCallBack(() => callback(snapshot));
            AddCallBack(onSuccess);
        };

    private EventHandler<ChildChangedEventArgs> TransToChildChangedEventHandler(Action<DataSnapshot>? callback, Action? onSuccess, Action? onFailed) =>
        (_, args) =>
        {
            if (args.DatabaseError is { } error)
            {
                VCUtils.Log(error.Message);
                AddCallBack(onFailed);
                return;
            }
            // Captured in a local because the queued callback runs later, after this handler has
            // returned.
            var snapshot = args.Snapshot!;
            if (callback is not null)
                AddCallBack(() => callback(snapshot));
            AddCallBack(onSuccess);
        };

    /// <summary>How many listeners of each kind are registered (for the connect layer's duplicate-login handling and tests).</summary>
    public int ValueListenerCount => valueChangedEventHandlerInfoDic.Count;

    /// <summary>
    /// Counts registry entries, so one tag listening for two event types counts as two.
    /// </summary>
    public int ChildListenerCount => childChangedEventHandlerInfoDic.Count;

    /// <summary>
    /// Unhooks both kinds, since a subscribed handler holds a reference to this object and would go
    /// on queueing callbacks after it is destroyed.
    /// </summary>
    protected override void OnDestroy()
    {
        ClearValueChangedEventHandler();
        ClearChildChangedEventHandler();
    }
}
