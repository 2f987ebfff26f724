using System.Globalization;
using Engine;
using Engine.Cloud;

namespace Game;

/// <summary>
/// The static operations through which the game reads and writes cloud rows. Each wraps one request
/// of the cloud client (<see cref="CloudClient.Database"/>), turns its rows into <see cref="DBObject"/>
/// rows, repeats a failed read up to <c>tryAgain</c> more times at once, and reports through the
/// caller's completion with the result or the operation's failure value, together with the outcome.
/// Operations never throw to their callers.
/// </summary>
/// <remarks>
/// Completions run on the client's worker threads, or on the calling thread when a request cannot
/// be started; a completion only stores its result in the caller's record and marks it done (see
/// <see cref="CloudDBRequest{T}"/>), and the main-thread routine that issued the request applies it.
/// A read sends the caller's query again on a repeat, so the query must not change while the read
/// is in flight. An operation that has no answer within <see cref="CloudClientSettings.RequestTimeLimitSeconds"/>,
/// counted from its first try over all of its repeats, completes with the failure value and is not
/// repeated; an answer after that is dropped.
/// </remarks>
public static partial class CloudDBAdapter
{
    /// <summary>The repeat count every caller gives a read: at most three tries.</summary>
    public const int DefaultTryAgain = 2;

    private static int s_in_flight;

    /// <summary>
    /// Operations started and not yet completed (repeats included). Safe from any thread; a headless
    /// runner reads it to let requests finish between frames.
    /// </summary>
    public static int OperationsInFlight => Volatile.Read(ref s_in_flight);

    /// <summary>The first row that the query gives; none when it gives none. Failure value: none.</summary>
    public static void GetDBObject(CloudQuery query, Action<CloudDBResult<DBObject?>> callback, int tryAgain)
    {
        if (!CheckCallback(callback, nameof(GetDBObject)))
            return;
        var op = new Operation<CloudRow?, DBObject?>(nameof(GetDBObject), query?.TableName, null, callback, repeated: true)
        {
            Start = (db, done, token) => db.GetFirst(query!, done, token),
            Convert = row => row is null ? null : ToDBObject(row, withTimes: false),
        };
        Attempt(op, null, tryAgain);
    }

    /// <summary>Every row the query gives, with "updatedAt" and "createdAt", in the client's order. Failure value: an empty list.</summary>
    public static void GetAllDBObjectsWithDbTimes(CloudQuery query, Action<CloudDBResult<List<DBObject>>> callback, int tryAgain) =>
        GetAll(nameof(GetAllDBObjectsWithDbTimes), query, callback, tryAgain, keepTimes: true);

    /// <summary>As <see cref="GetAllDBObjectsWithDbTimes"/>, with "updatedAt" and "createdAt" removed from every row.</summary>
    public static void GetAllDBObjects(CloudQuery query, Action<CloudDBResult<List<DBObject>>> callback, int tryAgain) =>
        GetAll(nameof(GetAllDBObjects), query, callback, tryAgain, keepTimes: false);

    /// <summary>The number of rows the query matches, 0 for a negative count. Failure value: 0. Not repeated.</summary>
    public static void GetDBObjectsCount(CloudQuery query, Action<CloudDBResult<int>> callback)
    {
        if (!CheckCallback(callback, nameof(GetDBObjectsCount)))
            return;
        var op = new Operation<long, int>(nameof(GetDBObjectsCount), query?.TableName, 0, callback, repeated: false)
        {
            Start = (db, done, token) => db.Count(query!, done, token),
            Convert = count => count < 0 ? 0 : count > int.MaxValue ? int.MaxValue : (int)count,
        };
        Attempt(op, null, 0);
    }

    /// <summary>
    /// Inserts a new row holding every entry of <paramref name="dbObject"/>; an "objectId" entry is
    /// removed from <paramref name="dbObject"/> first, so the server gives the row a new id. Failure value: false.
    /// </summary>
    public static void InsertDBObject(string tableName, DBObject dbObject, Action<CloudDBResult<bool>> callback)
    {
        if (!CheckCallback(callback, nameof(InsertDBObject)))
            return;
        var op = new Operation<CloudRow, bool>(nameof(InsertDBObject), tableName, false, callback, repeated: false)
        {
            Start = (db, done, token) => db.Save(NewRow(tableName, dbObject), done, token),
            Convert = _ => true,
        };
        Attempt(op, null, 0);
    }

    /// <summary>As <see cref="InsertDBObject"/>, reporting the new row's id. Failure value: "".</summary>
    public static void InsertDBObjectWithIdRes(string tableName, DBObject dbObject, Action<CloudDBResult<string>> callback)
    {
        if (!CheckCallback(callback, nameof(InsertDBObjectWithIdRes)))
            return;
        var op = new Operation<CloudRow, string>(nameof(InsertDBObjectWithIdRes), tableName, "", callback, repeated: false)
        {
            Start = (db, done, token) => db.Save(NewRow(tableName, dbObject), done, token),
            Convert = row => row.ObjectId ?? "",
        };
        Attempt(op, null, 0);
    }

    /// <summary>
    /// Saves every entry of <paramref name="dbObject"/> to the row its "objectId" names; without
    /// "objectId" the row is inserted as a new one. Failure value: false.
    /// </summary>
    public static void UpdateDBObject(string tableName, DBObject dbObject, Action<CloudDBResult<bool>> callback)
    {
        if (!CheckCallback(callback, nameof(UpdateDBObject)))
            return;
        var op = new Operation<CloudRow, bool>(nameof(UpdateDBObject), tableName, false, callback, repeated: false)
        {
            Start = (db, done, token) => db.Save(UpdateRow(tableName, dbObject), done, token),
            Convert = _ => true,
        };
        Attempt(op, null, 0);
    }

    /// <summary>
    /// Saves every entry of <paramref name="dbObject"/> to the row its "objectId" names, then removes
    /// the listed columns that are entries of <paramref name="dbObject"/> (a listed key that is not an
    /// entry stays in the row). Without "objectId" it completes at once with false. Failure value: false.
    /// </summary>
    public static void DeleteColumsInDBObject(string tableName, List<string> keysToDelete, DBObject dbObject, Action<CloudDBResult<bool>> callback)
    {
        if (!CheckCallback(callback, nameof(DeleteColumsInDBObject)))
            return;
        var op = new Operation<CloudRow, bool>(nameof(DeleteColumsInDBObject), tableName, false, callback, repeated: false)
        {
            Start = (db, done, token) => db.Save(RowWithoutColumns(tableName, keysToDelete, dbObject), done, token),
            Convert = _ => true,
        };
        Attempt(op, null, 0);
    }

    /// <summary>Deletes the row with that id. Failure value: false.</summary>
    public static void DeleteDBObject(string tableName, string dbObjectID, Action<CloudDBResult<bool>> callback)
    {
        if (!CheckCallback(callback, nameof(DeleteDBObject)))
            return;
        var op = new Operation<bool, bool>(nameof(DeleteDBObject), tableName, false, callback, repeated: false)
        {
            Start = (db, done, token) => db.Delete(tableName, dbObjectID, done, token),
            Convert = _ => true,
        };
        Attempt(op, null, 0);
    }

    /// <summary>
    /// <see cref="CloudClient.LinkGameServices"/>, counted among the operations in flight like every
    /// other request, so whoever waits for the cloud to settle waits for the link too. The completion
    /// gets the cloud user id, or "" when the link did not hold.
    /// </summary>
    public static void LinkGameServices(string identityToken, string gameServicesId, Action<string> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Interlocked.Increment(ref s_in_flight);
        try
        {
            CloudClient.LinkGameServices(identityToken, user =>
            {
                // After the caller's completion, so whoever sees none in flight also sees the link's result.
                try
                {
                    completion(user);
                }
                finally
                {
                    Interlocked.Decrement(ref s_in_flight);
                }
            }, gameServicesId);
        }
        catch (Exception ex)
        {
            Log.Warning("Cloud: the game-services link was not started: " + ex.Message);
            try
            {
                completion("");
            }
            finally
            {
                Interlocked.Decrement(ref s_in_flight);
            }
        }
    }

    /// <summary>Runs the server function of that name and reports its text. Failure value: "". Not repeated.</summary>
    public static void CallCloudFunction(string functionName, IReadOnlyDictionary<string, object?>? parameters, Action<CloudDBResult<string>> callback)
    {
        if (!CheckCallback(callback, nameof(CallCloudFunction)))
            return;
        var arguments = parameters ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        var op = new Operation<string, string>(nameof(CallCloudFunction), functionName, "", callback, repeated: false)
        {
            Start = (db, done, token) => db.CallFunction(functionName, arguments, done, token),
            Convert = text => text ?? "",
        };
        Attempt(op, null, 0);
    }

    /// <summary>A client row as a <see cref="DBObject"/> (columns and "objectId"); none for no row or one that cannot be read.</summary>
    public static DBObject? CreateDBObject(CloudRow? row, string unused)
    {
        if (row is null)
            return null;
        try
        {
            return ToDBObject(row, withTimes: false);
        }
        catch (Exception ex)
        {
            VekLogger.LogException(ex);
            return null;
        }
    }

    private static void GetAll(string name, CloudQuery query, Action<CloudDBResult<List<DBObject>>> callback, int tryAgain, bool keepTimes)
    {
        if (!CheckCallback(callback, name))
            return;
        var op = new Operation<IReadOnlyList<CloudRow>, List<DBObject>>(name, query?.TableName, new List<DBObject>(), callback, repeated: true)
        {
            Start = (db, done, token) => db.GetAll(query!, done, token),
            Convert = rows => ConvertAll(rows, keepTimes),
        };
        Attempt(op, null, tryAgain);
    }

    /// <summary>Every row that converts, in order; a row that cannot be read is left out and the others kept.</summary>
    private static List<DBObject> ConvertAll(IReadOnlyList<CloudRow>? rows, bool keepTimes)
    {
        var list = new List<DBObject>(rows?.Count ?? 0);
        if (rows is null)
            return list;
        foreach (var row in rows)
        {
            DBObject converted;
            try
            {
                converted = ToDBObject(row, withTimes: true);
            }
            catch (Exception ex)
            {
                Log.Warning("Cloud: a row of the answer could not be read and is left out: " + ex.Message);
                continue;
            }
            if (!keepTimes)
            {
                converted.Remove(DBObject.UpdatedAtKey);
                converted.Remove(DBObject.CreatedAtKey);
            }
            list.Add(converted);
        }
        return list;
    }

    /// <summary>The client row's columns in its order, then its id, and when asked its two times (null when it has none).</summary>
    private static DBObject ToDBObject(CloudRow row, bool withTimes)
    {
        ArgumentNullException.ThrowIfNull(row);
        var id = row.ObjectId ?? throw new FormatException("a row of " + row.TableName + " without an id");
        var dbObject = new DBObject { Owner = row.Owner };
        foreach (var column in row.Columns)
            dbObject[column] = row.Get(column);
        dbObject[DBObject.ObjectIdKey] = id;
        if (withTimes)
        {
            dbObject[DBObject.UpdatedAtKey] = row.UpdatedAt;
            dbObject[DBObject.CreatedAtKey] = row.CreatedAt;
        }
        return dbObject;
    }

    /// <summary>A new row of the table with every entry but "objectId", which is removed from <paramref name="dbObject"/> itself.</summary>
    private static CloudRow NewRow(string tableName, DBObject dbObject)
    {
        ArgumentNullException.ThrowIfNull(dbObject);
        var row = new CloudRow(tableName);
        dbObject.Remove(DBObject.ObjectIdKey);
        foreach (var (key, value) in dbObject)
            row.Set(key, value);
        return row;
    }

    /// <summary>A row named by the entry "objectId" (a new row without it) with every entry set.</summary>
    private static CloudRow UpdateRow(string tableName, DBObject dbObject)
    {
        ArgumentNullException.ThrowIfNull(dbObject);
        var row = new CloudRow(tableName);
        if (dbObject.TryGetValue(DBObject.ObjectIdKey, out var id))
            row.ObjectId = TextOf(id);
        foreach (var (key, value) in dbObject)
        {
            if (key != DBObject.ObjectIdKey)
                row.Set(key, value);
        }
        return row;
    }

    /// <summary>A reference to the row "objectId" names, every entry set, then the listed columns it holds marked for removal.</summary>
    private static CloudRow RowWithoutColumns(string tableName, List<string> keysToDelete, DBObject dbObject)
    {
        ArgumentNullException.ThrowIfNull(keysToDelete);
        ArgumentNullException.ThrowIfNull(dbObject);
        var row = CloudRow.Reference(tableName, TextOf(dbObject[DBObject.ObjectIdKey]));
        foreach (var (key, value) in dbObject)
        {
            if (key != DBObject.ObjectIdKey)
                row.Set(key, value);
        }
        foreach (var key in keysToDelete)
        {
            if (key is not null && row.ContainsColumn(key))
                row.Remove(key);
        }
        return row;
    }

    private static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static bool CheckCallback(Delegate? callback, string name)
    {
        if (callback is not null)
            return true;
        Log.Error("Cloud: " + name + " was called without a completion; nothing is sent");
        return false;
    }

    /// <summary>One try of an operation: start the client request, then finish it once, whichever comes first of its answer and its time limit.</summary>
    private static void Attempt<TClient, T>(Operation<TClient, T> op, ICloudDatabase? database, int tryAgain)
    {
        var attempt = new AttemptState();
        try
        {
            var db = database ?? CloudClient.Database;
            float limit = CloudClient.Settings.RequestTimeLimitSeconds;
            attempt.ArmTimeLimit(op.TimeLimit(limit, CloudClient.Settings.Clock), () =>
                op.Complete(CloudDBResult<T>.Failure(op.FailureValue, CloudDBOutcome.NoOutcome,
                    "no answer within " + limit.ToString("0.###", CultureInfo.InvariantCulture) + " s")));
            op.Start!(db, result =>
            {
                if (attempt.TryFinish())
                    Finish(op, db, tryAgain, result);
            }, attempt.Token);
        }
        catch (Exception ex)
        {
            if (attempt.TryFinish())
                op.Complete(CloudDBResult<T>.Failure(op.FailureValue, CloudDBOutcome.Failed, "not started: " + ex.GetType().Name + ": " + ex.Message));
        }
    }

    private static void Finish<TClient, T>(Operation<TClient, T> op, ICloudDatabase db, int tryAgain, CloudResult<TClient> result)
    {
        try
        {
            switch (result.Status)
            {
                case CloudStatus.Success:
                    op.Complete(CloudDBResult<T>.Success(op.Convert!(result.Value!)));
                    return;
                case CloudStatus.Cancelled:
                    op.Complete(CloudDBResult<T>.Failure(op.FailureValue, CloudDBOutcome.Cancelled, "cancelled"));
                    return;
                default:
                    if (op.Repeated && tryAgain > 0)
                    {
                        op.Attempts++;
                        Attempt(op, db, tryAgain - 1);
                        return;
                    }
                    op.Complete(CloudDBResult<T>.Failure(op.FailureValue, CloudDBOutcome.Failed, result.Error, result.ErrorCode, result.Column));
                    return;
            }
        }
        catch (Exception ex)
        {
            op.Complete(CloudDBResult<T>.Failure(op.FailureValue, CloudDBOutcome.Failed, "unreadable answer: " + ex.GetType().Name + ": " + ex.Message));
        }
    }

    /// <summary>What an operation needs across its tries: the request, the conversion, the caller's completion and the failure value.</summary>
    private sealed class Operation<TClient, T>
    {
        private readonly string name;
        private readonly string? target;
        private readonly T failureValue;
        private readonly Action<CloudDBResult<T>> callback;
        private readonly bool repeated;
        private readonly object m_limitLock = new();
        private CancellationTokenSource? m_limit;
        private int m_completed;

        public Operation(string name, string? target, T failureValue, Action<CloudDBResult<T>> callback, bool repeated)
        {
            this.name = name;
            this.target = target;
            this.failureValue = failureValue;
            this.callback = callback;
            this.repeated = repeated;
            Interlocked.Increment(ref s_in_flight);
        }

        /// <summary>
        /// The operation's time limit, started by its first try and shared by its repeats, so a server
        /// that never answers costs the limit once, not once per try. None for a limit that is not positive.
        /// </summary>
        public CancellationToken TimeLimit(float seconds, TimeProvider clock)
        {
            if (!(seconds > 0f) || float.IsInfinity(seconds))
                return CancellationToken.None;
            lock (m_limitLock)
            {
                m_limit ??= new CancellationTokenSource(TimeSpan.FromSeconds(seconds), clock);
                return m_limit.Token;
            }
        }

        public Action<ICloudDatabase, Action<CloudResult<TClient>>, CancellationToken>? Start { get; init; }

        public Func<TClient, T>? Convert { get; init; }

        public T FailureValue => failureValue;

        public bool Repeated => repeated;

        /// <summary>Tries made so far, for the log.</summary>
        public int Attempts { get; set; } = 1;

        /// <summary>Calls the caller's completion, once; a completion that throws is logged, never passed on.</summary>
        public void Complete(CloudDBResult<T> result)
        {
            if (Interlocked.Exchange(ref m_completed, 1) != 0)
                return;
            lock (m_limitLock)
            {
                // Stops the timer; a limit that has already fired has nothing left to do.
                m_limit?.Dispose();
            }
            if (!result.Succeeded)
            {
                Log.Warning("Cloud: " + name + " on " + (target ?? "(no table)") + " " + Describe(result.Outcome)
                    + (Attempts > 1 ? " after " + Attempts.ToString(CultureInfo.InvariantCulture) + " tries" : "")
                    + ": " + result.Error);
            }
            try
            {
                callback(result);
            }
            catch (Exception ex)
            {
                Log.Error("Cloud: the completion of " + name + " threw");
                Log.Exception(ex);
            }
            finally
            {
                // After the caller's completion, so whoever sees none in flight also sees its result.
                Interlocked.Decrement(ref s_in_flight);
            }
        }

        private static string Describe(CloudDBOutcome outcome) => outcome switch
        {
            CloudDBOutcome.Cancelled => "was cancelled",
            CloudDBOutcome.NoOutcome => "got no answer",
            _ => "failed",
        };
    }

    /// <summary>One client request: finished by its answer or by its time limit, whichever comes first.</summary>
    /// <remarks>
    /// The time limit is the operation's, apart from the client's token: it claims the attempt before it cancels the
    /// client's token, so a client that answers the cancellation at once cannot turn a lapsed request
    /// into a cancelled one.
    /// </remarks>
    private sealed class AttemptState
    {
        private readonly CancellationTokenSource m_request = new();
        private CancellationTokenRegistration m_limit;
        private int m_finished;

        /// <summary>The token the client gets; cancelled when the time limit passes.</summary>
        public CancellationToken Token => m_request.Token;

        /// <summary>Finishes this try when <paramref name="limit"/> fires (at once when it already has).</summary>
        public void ArmTimeLimit(CancellationToken limit, Action onTimeLimit)
        {
            if (!limit.CanBeCanceled)
                return;
            m_limit = limit.Register(() =>
            {
                if (Interlocked.Exchange(ref m_finished, 1) != 0)
                    return;
                onTimeLimit();
                try
                {
                    m_request.Cancel();
                }
                catch (AggregateException ex)
                {
                    Log.Exception(ex);
                }
            });
        }

        /// <summary>True for the first of the answer and the time limit; the answer also stops the time limit.</summary>
        public bool TryFinish()
        {
            if (Interlocked.Exchange(ref m_finished, 1) != 0)
                return false;
            m_limit.Unregister();
            return true;
        }
    }
}
