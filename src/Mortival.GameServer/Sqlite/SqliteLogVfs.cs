using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// SQLite's default file system (VFS) with one change: a write-ahead log file gathers the writes SQLite makes to
/// it in order and hands them to the file in one <c>pwrite</c> before anything else touches the file (its sync,
/// a read, a truncation, its size, its close), in pieces of up to 124 KB. SQLite writes each frame of a commit as
/// two small writes, its 24-byte header and its page: about 140 <c>pwrite</c>s for a commit of 70 pages, 22 % of
/// the writer's time under the matches load by perf, most of it the kernel's fixed cost per call; gathered, 9 %.
/// What reaches the disk, and when it is synced, is unchanged: a commit's frames are all written before its sync
/// returns, so a transaction is as durable at COMMIT as before. Every other file (the database, its shared
/// memory) is the default VFS's own, untouched. It rests on the store's <c>synchronous = FULL</c>: other
/// connections learn of a commit's frames from the shared memory, which SQLite updates only after the commit's
/// sync; without a sync at each commit they could look for frames still gathered here.
/// </summary>
internal static unsafe class SqliteLogVfs
{
    /// <summary>The name connections open with (<c>sqlite3_open_v2</c>'s VFS argument).</summary>
    public const string Name = "mortival-log";

    private const int SqliteOk = 0;
    private const int SqliteIoErrNoMem = 3082; // SQLITE_IOERR_NOMEM
    private const int SqliteOpenWal = 0x00080000;

    /// <summary>
    /// Bytes a log file gathers before it writes them out anyway: about 30 frames, the most the default VFS
    /// writes in one call (it masks a write's length to 17 bits).
    /// </summary>
    private const int BufferBytes = 31 * 4096;

    private static readonly Lazy<bool> Registered = new(Register);
    private static Vfs* _default;
    private static IoMethods* _logMethods;

    /// <summary>Registers the VFS once per process (after SQLite is loaded); later calls do nothing.</summary>
    public static void EnsureRegistered()
    {
        if (!Registered.Value)
            throw new InvalidOperationException("SQLite's default VFS could not be wrapped.");
    }

    private static bool Register()
    {
        _default = sqlite3_vfs_find(null);
        if (_default == null)
            return false;
        var methods = (IoMethods*)NativeMemory.AllocZeroed((nuint)sizeof(IoMethods));
        methods->Version = 1; // a log file is never mapped nor used for shared memory
        methods->Close = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, int>)&Close;
        methods->Read = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, byte*, int, long, int>)&Read;
        methods->Write = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, byte*, int, long, int>)&Write;
        methods->Truncate = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, long, int>)&Truncate;
        methods->Sync = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, int, int>)&Sync;
        methods->FileSize = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, long*, int>)&FileSize;
        methods->Lock = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, int, int>)&Lock;
        methods->Unlock = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, int, int>)&Unlock;
        methods->CheckReservedLock = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, int*, int>)&CheckReservedLock;
        methods->FileControl = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, int, void*, int>)&FileControl;
        methods->SectorSize = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, int>)&SectorSize;
        methods->DeviceCharacteristics = (IntPtr)(delegate* unmanaged[Cdecl]<LogFile*, int>)&DeviceCharacteristics;
        _logMethods = methods;

        // The default VFS's own functions, its app data included (its open finds its locking style there);
        // only the name, the size of a file and the open differ.
        var vfs = (Vfs*)NativeMemory.Alloc((nuint)sizeof(Vfs));
        *vfs = *_default;
        vfs->Next = IntPtr.Zero;
        vfs->Name = Marshal.StringToCoTaskMemUTF8(Name);
        vfs->FileBytes = sizeof(LogFile) + _default->FileBytes;
        vfs->Open = (IntPtr)(delegate* unmanaged[Cdecl]<Vfs*, byte*, LogFile*, int, int*, int>)&Open;
        return sqlite3_vfs_register(vfs, 0) == SqliteOk;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Open(Vfs* vfs, byte* name, LogFile* file, int flags, int* outFlags)
    {
        var open = (delegate* unmanaged[Cdecl]<Vfs*, byte*, void*, int, int*, int>)_default->Open;
        if ((flags & SqliteOpenWal) == 0)
            return open(_default, name, file, flags, outFlags); // the default's file, in place
        *file = default;
        var rc = open(_default, name, Real(file), flags, outFlags);
        // SQLite closes only a file whose methods are set: a failed open leaves them null.
        file->Methods = rc == SqliteOk ? _logMethods : null;
        return rc;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(LogFile* file, byte* data, int bytes, long offset)
    {
        if (file->Length > 0 && offset == file->Start + file->Length && file->Length + bytes <= BufferBytes)
        {
            Buffer.MemoryCopy(data, file->Buffer + file->Length, BufferBytes - file->Length, bytes);
            file->Length += bytes;
            return SqliteOk;
        }
        // Not the next bytes (a frame written again, a header): what is gathered goes first, in order.
        var rc = Flush(file);
        if (rc != SqliteOk)
            return rc;
        if (bytes > BufferBytes)
            return RealWrite(file, data, bytes, offset);
        if (file->Buffer == null)
        {
            file->Buffer = (byte*)NativeMemory.Alloc(BufferBytes);
            if (file->Buffer == null)
                return SqliteIoErrNoMem;
        }
        Buffer.MemoryCopy(data, file->Buffer, BufferBytes, bytes);
        file->Start = offset;
        file->Length = bytes;
        return SqliteOk;
    }

    /// <summary>Writes out what the file gathered; after an error it is dropped (SQLite fails the transaction).</summary>
    private static int Flush(LogFile* file)
    {
        if (file->Length == 0)
            return SqliteOk;
        var length = file->Length;
        file->Length = 0;
        return RealWrite(file, file->Buffer, (int)length, file->Start);
    }

    private static int RealWrite(LogFile* file, byte* data, int bytes, long offset) =>
        ((delegate* unmanaged[Cdecl]<void*, byte*, int, long, int>)RealMethods(file)->Write)(Real(file), data, bytes, offset);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Close(LogFile* file)
    {
        var rc = Flush(file);
        var closed = ((delegate* unmanaged[Cdecl]<void*, int>)RealMethods(file)->Close)(Real(file));
        if (file->Buffer != null)
            NativeMemory.Free(file->Buffer);
        file->Buffer = null;
        file->Methods = null;
        return rc != SqliteOk ? rc : closed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(LogFile* file, byte* data, int bytes, long offset)
    {
        var rc = Flush(file);
        return rc != SqliteOk
            ? rc
            : ((delegate* unmanaged[Cdecl]<void*, byte*, int, long, int>)RealMethods(file)->Read)(Real(file), data, bytes, offset);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Truncate(LogFile* file, long size)
    {
        var rc = Flush(file);
        return rc != SqliteOk ? rc : ((delegate* unmanaged[Cdecl]<void*, long, int>)RealMethods(file)->Truncate)(Real(file), size);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sync(LogFile* file, int flags)
    {
        var rc = Flush(file);
        return rc != SqliteOk ? rc : ((delegate* unmanaged[Cdecl]<void*, int, int>)RealMethods(file)->Sync)(Real(file), flags);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FileSize(LogFile* file, long* size)
    {
        var rc = Flush(file);
        return rc != SqliteOk ? rc : ((delegate* unmanaged[Cdecl]<void*, long*, int>)RealMethods(file)->FileSize)(Real(file), size);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FileControl(LogFile* file, int op, void* arg)
    {
        var rc = Flush(file);
        return rc != SqliteOk ? rc : ((delegate* unmanaged[Cdecl]<void*, int, void*, int>)RealMethods(file)->FileControl)(Real(file), op, arg);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lock(LogFile* file, int level) =>
        ((delegate* unmanaged[Cdecl]<void*, int, int>)RealMethods(file)->Lock)(Real(file), level);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unlock(LogFile* file, int level) =>
        ((delegate* unmanaged[Cdecl]<void*, int, int>)RealMethods(file)->Unlock)(Real(file), level);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckReservedLock(LogFile* file, int* result) =>
        ((delegate* unmanaged[Cdecl]<void*, int*, int>)RealMethods(file)->CheckReservedLock)(Real(file), result);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SectorSize(LogFile* file) =>
        ((delegate* unmanaged[Cdecl]<void*, int>)RealMethods(file)->SectorSize)(Real(file));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DeviceCharacteristics(LogFile* file) =>
        ((delegate* unmanaged[Cdecl]<void*, int>)RealMethods(file)->DeviceCharacteristics)(Real(file));

    /// <summary>The default VFS's file, laid out right after ours.</summary>
    private static void* Real(LogFile* file) => file + 1;

    private static IoMethods* RealMethods(LogFile* file) => *(IoMethods**)Real(file);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern Vfs* sqlite3_vfs_find(byte* name);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_vfs_register(Vfs* vfs, int makeDefault);

    /// <summary>A log file as SQLite holds it: its methods first (sqlite3_file), then what it gathered.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LogFile
    {
        public IoMethods* Methods;
        public byte* Buffer;
        public long Start;
        public long Length;
    }

    /// <summary>sqlite3_vfs, version 3.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vfs
    {
        public int Version;
        public int FileBytes;
        public int MaxPathname;
        public IntPtr Next;
        public IntPtr Name;
        public IntPtr AppData;
        public IntPtr Open;
        public IntPtr Delete;
        public IntPtr Access;
        public IntPtr FullPathname;
        public IntPtr DlOpen;
        public IntPtr DlError;
        public IntPtr DlSym;
        public IntPtr DlClose;
        public IntPtr Randomness;
        public IntPtr Sleep;
        public IntPtr CurrentTime;
        public IntPtr GetLastError;
        public IntPtr CurrentTimeInt64;
        public IntPtr SetSystemCall;
        public IntPtr GetSystemCall;
        public IntPtr NextSystemCall;
    }

    /// <summary>sqlite3_io_methods, version 3.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct IoMethods
    {
        public int Version;
        public IntPtr Close;
        public IntPtr Read;
        public IntPtr Write;
        public IntPtr Truncate;
        public IntPtr Sync;
        public IntPtr FileSize;
        public IntPtr Lock;
        public IntPtr Unlock;
        public IntPtr CheckReservedLock;
        public IntPtr FileControl;
        public IntPtr SectorSize;
        public IntPtr DeviceCharacteristics;
        public IntPtr ShmMap;
        public IntPtr ShmLock;
        public IntPtr ShmBarrier;
        public IntPtr ShmUnmap;
        public IntPtr Fetch;
        public IntPtr Unfetch;
    }
}
