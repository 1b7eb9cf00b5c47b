// The three save slots, as files in the runtime's saves folder (slot1.sav, slot2.sav, slot3.sav).
//
// A save is written beside its file, flushed to the disk, then moved over the old file in one step
// (the engine's SafeFile): a crash or a kill at any moment leaves either the old save or the new one,
// never half of either. A temp file left by such a crash is never read; the next save or delete of
// that slot clears it away.
// Reading never throws for what is in a file: a slot is empty, holds a save, or is damaged (with the
// reason), and the title screen shows which.
using System.Text;
using Engine.Log;
using Engine.Platform;

namespace Game;

/// <summary>What a save slot holds.</summary>
public enum SlotState
{
    /// <summary>No save.</summary>
    Empty,
    /// <summary>A save that loads.</summary>
    Saved,
    /// <summary>A file that is not a readable save.</summary>
    Damaged,
}

/// <summary>A slot as read: its number, what it holds and, when damaged, why.</summary>
public sealed record SlotInfo(int Slot, SlotState State, SaveGame? Save, string Problem);

/// <summary>Reads and writes the save slots.</summary>
public static class SaveSlots
{
    /// <summary>Number of slots.</summary>
    public const int Count = 3;
    /// <summary>Saves larger than this are not read (no save of this game comes near it).</summary>
    public const int MaxBytes = 64 * 1024;

    static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>The file of slot <paramref name="slot"/> (1 to 3).</summary>
    public static string PathOf(int slot)
    {
        Check(slot);
        return Path.Combine(VeyPortPaths.Saves, "slot" + slot + ".sav");
    }

    /// <summary>Reads slot <paramref name="slot"/>; never throws for the file's content or a read error.</summary>
    public static SlotInfo Read(int slot)
    {
        var path = PathOf(slot);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return new SlotInfo(slot, SlotState.Empty, null, "");
            if (info.Length > MaxBytes)
                return Damaged(slot, "the file is too large to be a save");
            var save = SaveGame.Parse(File.ReadAllText(path, s_utf8), out var problem);
            return save is null ? Damaged(slot, problem) : new SlotInfo(slot, SlotState.Saved, save, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return Damaged(slot, "it can't be read (" + e.Message + ")");
        }
    }

    /// <summary>All slots, first to last.</summary>
    public static SlotInfo[] ReadAll()
    {
        var all = new SlotInfo[Count];
        for (var i = 0; i < Count; i++)
            all[i] = Read(i + 1);
        return all;
    }

    /// <summary>Writes <paramref name="save"/> into slot <paramref name="slot"/>, beside the old file and then over it.</summary>
    /// <exception cref="IOException">the disk refused; the slot's previous save is untouched.</exception>
    public static void Write(int slot, SaveGame save)
    {
        ArgumentNullException.ThrowIfNull(save);
        var path = PathOf(slot);
        SafeFile.Write(path, s_utf8.GetBytes(save.Format()));
        ClearLeftovers(path);
    }

    /// <summary>Copies slot <paramref name="from"/> over slot <paramref name="to"/>; false when there is no readable save to copy.</summary>
    public static bool Copy(int from, int to)
    {
        Check(to);
        var source = Read(from);
        if (source.State != SlotState.Saved || from == to)
            return false;
        Write(to, source.Save!);
        EngineLog.Info("[GAME] copied slot " + from + " to slot " + to);
        return true;
    }

    /// <summary>Deletes slot <paramref name="slot"/>'s save (a damaged file too); false when it was empty.</summary>
    public static bool Delete(int slot)
    {
        var path = PathOf(slot);
        var had = File.Exists(path);
        File.Delete(path);
        ClearLeftovers(path);
        if (had)
            EngineLog.Info("[GAME] deleted slot " + slot);
        return had;
    }

    /// <summary>The slot saved most recently, or 0 when no slot holds a readable save.</summary>
    public static int Latest(IReadOnlyList<SlotInfo> slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        var best = 0;
        var when = DateTime.MinValue;
        foreach (var s in slots)
            if (s.State == SlotState.Saved && (best == 0 || s.Save!.SavedUtc > when))
            {
                best = s.Slot;
                when = s.Save!.SavedUtc;
            }
        return best;
    }

    // Temp files of this slot that a killed process left beside it.
    static void ClearLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*"))
            if (SafeFile.IsTempFile(f))
                File.Delete(f);
    }

    static SlotInfo Damaged(int slot, string problem)
    {
        EngineLog.Warning("[GAME] save slot " + slot + " is damaged: " + problem);
        return new SlotInfo(slot, SlotState.Damaged, null, problem);
    }

    static void Check(int slot)
    {
        if (slot is < 1 or > Count)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "save slots are numbered 1 to " + Count);
    }
}
