/*
 * Extension methods that wrap a delegate in the enter and exit calls of one lock mode; an
 * exception from the delegate reaches the caller after the lock is released.
 */
namespace com.tavrel.sorvane;

/// <summary>Runs work under a reader-writer lock and always leaves it again.</summary>
public static class ReadWriteLockSlimExtend
{
    public static void PerformUsingReadLock(this ReaderWriterLockSlim rwLock, Action action)
    {
        // Entering stays outside the try: if it throws, the lock is not held, and an exit in the
        // finally would throw an error of its own.
        rwLock.EnterReadLock();
        try { action(); } finally { rwLock.ExitReadLock(); }
    }

    public static T PerformUsingReadLock<T>(this ReaderWriterLockSlim rwLock, Func<T> action)
    {
        rwLock.EnterReadLock();
        try { return action(); } finally { rwLock.ExitReadLock(); }
    }

    public static void PerformUsingWriteLock(this ReaderWriterLockSlim rwLock, Action action)
    {
        rwLock.EnterWriteLock();
        try { action(); } finally { rwLock.ExitWriteLock(); }
    }

    public static T PerformUsingWriteLock<T>(this ReaderWriterLockSlim rwLock, Func<T> action)
    {
        rwLock.EnterWriteLock();
        try { return action(); } finally { rwLock.ExitWriteLock(); }
    }

    public static void PerformUsingUpgradeableReadLock(this ReaderWriterLockSlim rwLock, Action action)
    {
        // Just one thread at a time can hold this mode, beside plain readers, and the action may
        // enter the write lock inside it.
        rwLock.EnterUpgradeableReadLock();
        try { action(); } finally { rwLock.ExitUpgradeableReadLock(); }
    }

    public static T PerformUsingUpgradeableReadLock<T>(this ReaderWriterLockSlim rwLock, Func<T> action)
    {
        rwLock.EnterUpgradeableReadLock();
        try { return action(); } finally { rwLock.ExitUpgradeableReadLock(); }
    }
}
