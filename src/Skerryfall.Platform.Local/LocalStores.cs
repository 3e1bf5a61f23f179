using System.Security.Cryptography;
using System.Text.Json;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Game.Platform;

namespace Skerryfall.Platform.Local;

/// <summary>An account of the offline platform: its identifier, its display name and the marks its compliance rules read.</summary>
public sealed class LocalAccount
{
    public LocalAccount(string unionId, string name, bool verified, bool minor)
    {
        UnionId = unionId;
        Name = name;
        Verified = verified;
        Minor = minor;
    }

    /// <summary>Made once, at random, when the account is made; it never changes.</summary>
    public string UnionId { get; }

    public string Name { get; set; }

    /// <summary>The account's holder has verified their real name.</summary>
    public bool Verified { get; set; }

    /// <summary>The account belongs to a minor: the anti-addiction rules refuse it.</summary>
    public bool Minor { get; set; }

    public TapAccount ToTapAccount() => new(UnionId, Name);
}

/// <summary>
/// The offline platform's accounts on this device, in accounts.json in the data dir (in memory without one):
/// every account made here and which one is logged in (the cached account).
/// </summary>
public sealed class LocalAccountStore
{
    public const string FileName = "accounts.json";
    public const int FormatVersion = 1;

    /// <summary>Characters of a union id: 32 lowercase hexadecimal digits.</summary>
    public const int UnionIdLength = 32;

    private readonly List<LocalAccount> _accounts = new();
    private readonly DataFile? _file;

    public LocalAccountStore(string? dataDir, Log log)
    {
        if (dataDir == null) return;
        _file = new DataFile(Path.Combine(dataDir, FileName), FormatVersion, log);
        var root = _file.Read(out var unreadable);
        Unreadable = unreadable;
        if (root is { } r) Load(r);
    }

    /// <summary>The file could not be read at start (it was moved aside).</summary>
    public bool Unreadable { get; private set; }

    public DataFile? File => _file;

    public IReadOnlyList<LocalAccount> Accounts => _accounts;

    /// <summary>The account logged in on this device, or null.</summary>
    public LocalAccount? Current { get; private set; }

    /// <summary>The name last logged in with, offered again by the login dialog.</summary>
    public string LastName { get; private set; } = "";

    private void Load(JsonElement root)
    {
        var leftOut = new List<string>();
        if (root.TryGetProperty("accounts", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) leftOut.Add("\"accounts\" is not a list");
            else
            {
                var n = 0;
                foreach (var a in list.EnumerateArray())
                {
                    n++;
                    var id = DataFile.GetString(a, "unionId");
                    var name = DataFile.GetString(a, "name");
                    if (string.IsNullOrEmpty(id) || name == null)
                    {
                        leftOut.Add("account " + n + " has no usable id or name");
                        continue;
                    }
                    if (ById(id) != null)
                    {
                        leftOut.Add("account " + n + " repeats an id");
                        continue;
                    }
                    foreach (var mark in new[] { "verified", "minor" })
                        if (a.TryGetProperty(mark, out var m) && m.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            leftOut.Add("account " + n + "'s \"" + mark + "\" is not true or false");
                    _accounts.Add(new LocalAccount(id, name, DataFile.GetBool(a, "verified", true), DataFile.GetBool(a, "minor", false)));
                }
            }
        }
        var current = DataFile.GetString(root, "current");
        if (current == null && root.TryGetProperty("current", out var c) && c.ValueKind != JsonValueKind.Null)
            leftOut.Add("\"current\" is not an id");
        Current = current != null ? ById(current) : null;
        var lastName = DataFile.GetString(root, "lastName");
        if (lastName == null && root.TryGetProperty("lastName", out _)) leftOut.Add("\"lastName\" is not a text");
        LastName = lastName ?? Current?.Name ?? "";
        _file?.LeftOut(leftOut);
    }

    public LocalAccount? ById(string unionId)
    {
        foreach (var a in _accounts)
            if (a.UnionId == unionId) return a;
        return null;
    }

    public LocalAccount? ByName(string name)
    {
        foreach (var a in _accounts)
            if (string.Equals(a.Name, name, StringComparison.Ordinal)) return a;
        return null;
    }

    /// <summary>Logs in with a display name: the account of that name, or a new one with a new random union id.</summary>
    public LocalAccount LogIn(string name, bool verified, bool minor)
    {
        var account = ByName(name);
        if (account == null)
        {
            account = new LocalAccount(NewUnionId(), name, verified, minor);
            _accounts.Add(account);
        }
        account.Verified = verified;
        account.Minor = minor;
        Current = account;
        LastName = name;
        Save();
        return account;
    }

    public void LogOut()
    {
        if (Current == null) return;
        Current = null;
        Save();
    }

    /// <summary>An identifier, not a secret: random so that two accounts never share one.</summary>
    public static string NewUnionId() => RandomNumberGenerator.GetHexString(UnionIdLength, lowercase: true);

    private void Save()
    {
        _file?.Write(w =>
        {
            if (Current != null) w.WriteString("current", Current.UnionId);
            else w.WriteNull("current");
            w.WriteString("lastName", LastName);
            w.WriteStartArray("accounts");
            foreach (var a in _accounts)
            {
                w.WriteStartObject();
                w.WriteString("unionId", a.UnionId);
                w.WriteString("name", a.Name);
                w.WriteBoolean("verified", a.Verified);
                w.WriteBoolean("minor", a.Minor);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}

/// <summary>
/// The achievements each account has unlocked, in achievements.json in the data dir (in memory without one).
/// Unlocking one that is unlocked already is accepted and changes nothing.
/// </summary>
public sealed class LocalAchievementStore
{
    public const string FileName = "achievements.json";
    public const int FormatVersion = 1;

    private readonly Dictionary<string, List<string>> _unlocked = new(StringComparer.Ordinal);
    private readonly DataFile? _file;

    public LocalAchievementStore(string? dataDir, Log log)
    {
        if (dataDir == null) return;
        _file = new DataFile(Path.Combine(dataDir, FileName), FormatVersion, log);
        if (_file.Read(out _) is not { } root) return;
        if (!root.TryGetProperty("accounts", out var accounts)) return;
        var leftOut = new List<string>();
        if (accounts.ValueKind != JsonValueKind.Object) leftOut.Add("\"accounts\" is not a table of accounts");
        else
        {
            foreach (var account in accounts.EnumerateObject())
            {
                if (account.Value.ValueKind != JsonValueKind.Array)
                {
                    leftOut.Add("the achievements of an account are not a list");
                    continue;
                }
                var list = new List<string>();
                foreach (var id in account.Value.EnumerateArray())
                {
                    if (id.ValueKind == JsonValueKind.String && id.GetString() is { } s)
                    {
                        if (!list.Contains(s)) list.Add(s);
                    }
                    else leftOut.Add("an achievement is not an id");
                }
                _unlocked[account.Name] = list;
            }
        }
        _file.LeftOut(leftOut);
    }

    public DataFile? File => _file;

    /// <summary>The ids an account has unlocked, in the order it unlocked them.</summary>
    public IReadOnlyList<string> UnlockedBy(string unionId) =>
        _unlocked.TryGetValue(unionId, out var list) ? list.ToArray() : Array.Empty<string>();

    public bool IsUnlocked(string unionId, string achievementId) =>
        _unlocked.TryGetValue(unionId, out var list) && list.Contains(achievementId);

    /// <summary>Unlocks an achievement for an account; true when this call unlocked it.</summary>
    public bool Unlock(string unionId, string achievementId)
    {
        if (!_unlocked.TryGetValue(unionId, out var list)) _unlocked[unionId] = list = new List<string>();
        if (list.Contains(achievementId)) return false;
        list.Add(achievementId);
        Save();
        return true;
    }

    private void Save()
    {
        _file?.Write(w =>
        {
            w.WriteStartObject("accounts");
            foreach (var (account, list) in _unlocked)
            {
                w.WriteStartArray(account);
                foreach (var id in list) w.WriteStringValue(id);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });
    }
}
