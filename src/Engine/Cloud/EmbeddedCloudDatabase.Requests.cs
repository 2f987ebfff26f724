using Microsoft.Data.Sqlite;

namespace Engine.Cloud;

// Request ids: every save carries one (CloudRow keeps it while the save has no answer), and the answer to
// it is kept for a while, per caller, as the server keeps it (server/writes.js): a save sent again with
// the id gets the first answer instead of being made twice.
public sealed partial class EmbeddedCloudDatabase
{
    /// <summary>How long the answer to a request id is kept for a client that sends the write again, as on the server.</summary>
    public static readonly TimeSpan RequestAnswersKeptFor = TimeSpan.FromHours(1);

    private int m_keptAnswers;

    /// <summary>The first answer to a save: the row's id and times, or the refusal.</summary>
    private sealed record KeptSave(string? ObjectId, DateTime? CreatedAt, DateTime? UpdatedAt, int ErrorCode, string Error, string? Column)
    {
        public CloudResult<CloudRow> Replay(CloudRow row, SaveRequest request)
        {
            if (ObjectId is null)
                return CloudResult<CloudRow>.Failure(ErrorCode, Error, Column);
            row.CompleteSave(request, ObjectId, CreatedAt, UpdatedAt!.Value);
            return CloudResult<CloudRow>.Success(row);
        }
    }

    private KeptSave? KeptAnswer(string requestId)
    {
        using var find = Command("SELECT object_id, created_at, updated_at, error_code, error, error_column FROM cloud_request_answers"
            + " WHERE request_id = $id AND caller = $caller AND made_at > $since");
        find.Parameters.AddWithValue("$id", requestId);
        find.Parameters.AddWithValue("$caller", m_caller ?? "");
        find.Parameters.AddWithValue("$since", ToStoredTime(m_utcClock() - RequestAnswersKeptFor));
        using var reader = find.ExecuteReader();
        if (!reader.Read())
            return null;
        return new KeptSave(
            reader.IsDBNull(0) ? null : reader.GetString(0),
            reader.IsDBNull(1) ? null : FromStoredTime(reader.GetInt64(1)),
            reader.IsDBNull(2) ? null : FromStoredTime(reader.GetInt64(2)),
            reader.GetInt32(3), reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5));
    }

    /// <summary>A refusal is the answer too; a failure of the database itself is not, so the write may be sent again.</summary>
    private void KeepFailure(string requestId, CloudResult<CloudRow> result)
    {
        if (result.ErrorCode is CloudErrorCode.InternalServerError or CloudErrorCode.ClientError)
            return;
        KeepAnswer(null, requestId, new KeptSave(null, null, null, result.ErrorCode, result.Error, result.Column));
    }

    private void KeepAnswer(SqliteTransaction? transaction, string requestId, KeptSave answer)
    {
        long now = ToStoredTime(m_utcClock());
        using (var keep = Command("INSERT OR REPLACE INTO cloud_request_answers"
            + " (request_id, caller, made_at, object_id, created_at, updated_at, error_code, error, error_column)"
            + " VALUES ($id, $caller, $made, $object, $created, $updated, $code, $error, $column)", transaction))
        {
            keep.Parameters.AddWithValue("$id", requestId);
            keep.Parameters.AddWithValue("$caller", m_caller ?? "");
            keep.Parameters.AddWithValue("$made", now);
            keep.Parameters.AddWithValue("$object", (object?)answer.ObjectId ?? DBNull.Value);
            keep.Parameters.AddWithValue("$created", answer.CreatedAt is { } created ? ToStoredTime(created) : DBNull.Value);
            keep.Parameters.AddWithValue("$updated", answer.UpdatedAt is { } updated ? ToStoredTime(updated) : DBNull.Value);
            keep.Parameters.AddWithValue("$code", answer.ErrorCode);
            keep.Parameters.AddWithValue("$error", answer.Error);
            keep.Parameters.AddWithValue("$column", (object?)answer.Column ?? DBNull.Value);
            keep.ExecuteNonQuery();
        }
        // Now and then the answers past their time go, so the table holds the last hour's alone.
        if (++m_keptAnswers % 500 != 0)
            return;
        using var forget = Command("DELETE FROM cloud_request_answers WHERE made_at <= $since", transaction);
        forget.Parameters.AddWithValue("$since", ToStoredTime(m_utcClock() - RequestAnswersKeptFor));
        forget.ExecuteNonQuery();
    }
}
