using System.Data.Common;

namespace Pedalora.Server.Storage;

/// <summary>What differs between the two databases: how a connection is opened, the schema's
/// column types, how a migration is serialised between instances, and which errors mean "down".</summary>
public abstract class SqlDialect : IDisposable
{
    public abstract string Name { get; }

    /// <summary>Opens a pooled connection; <paramref name="forWrite"/> prepares it for a write transaction.</summary>
    public abstract Task<DbConnection> OpenAsync(bool forWrite, CancellationToken ct);

    /// <summary>The schema's steps (<see cref="Schema"/>) in this database's column types.</summary>
    public abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>Runs on the migration's connection before its transaction begins.</summary>
    public virtual Task PrepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Runs inside the migration transaction before the version is read, so that two
    /// instances starting together do not both migrate.</summary>
    public abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    /// <summary>True for errors that mean the database is unreachable, restarting or too busy: the
    /// request is answered with 503 and the next one may succeed.</summary>
    public abstract bool IsUnavailable(Exception ex);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
