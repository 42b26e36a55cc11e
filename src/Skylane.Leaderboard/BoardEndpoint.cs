using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Skylane.Leaderboard.Storage;

namespace Skylane.Leaderboard;

/// <summary>
/// Answers the two requests of the protocol. Every refusal has an empty body or a short reason: the game's plain
/// download reads the body whatever the status, and an empty one is an empty board, not a broken one. A code that
/// opens no board is answered exactly as a path that does not exist.
/// </summary>
internal sealed class BoardEndpoint(BoardRegistry boards, UploadWriter writer, BoardServiceOptions options, TimeProvider time, BoardMetrics metrics,
    StoreMonitor database, ILogger<BoardEndpoint> log)
{
    private const string TextPlain = "text/plain; charset=utf-8";

    public static bool IsUpload(HttpContext context) =>
        RawTarget(context).Contains("/add-pipe/", StringComparison.Ordinal);

    public Task HandleAsync(HttpContext context)
    {
        // The protocol has no request bodies; the server's body limit only applies to a body that is read.
        if (context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            metrics.Refusal("body");
            metrics.Request("other", StatusCodes.Status413PayloadTooLarge);
            return Task.CompletedTask;
        }
        BoardRequest request = BoardRequest.Parse(RawTarget(context), options.BasePath);
        return request.Kind switch
        {
            BoardRequestKind.Board => SendBoardAsync(context, request),
            BoardRequestKind.Upload => UploadAsync(context, request),
            _ => NotFound(context, "other"),
        };
    }

    private async Task SendBoardAsync(HttpContext context, BoardRequest request)
    {
        if (boards.FindByPublicCode(request.Code) is not { } board)
        {
            await NotFound(context, "board");
            return;
        }
        if (!database.IsReady)
        {
            // Nothing was ever read: the database has not been reached since the start.
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            metrics.Request("board", StatusCodes.Status503ServiceUnavailable);
            return;
        }
        BoardCache.Snapshot snapshot;
        try
        {
            snapshot = await board.Cache.GetAsync(context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (StoreUnavailableException)
        {
            // No text was ever built and the database does not answer; the cache has logged why.
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            metrics.Request("board", StatusCodes.Status503ServiceUnavailable);
            return;
        }
        metrics.Request("board", StatusCodes.Status200OK);
        HttpResponse response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = TextPlain;
        response.ContentLength = snapshot.Text.Length;
        await response.Body.WriteAsync(snapshot.Text, context.RequestAborted);
    }

    private async Task UploadAsync(HttpContext context, BoardRequest request)
    {
        if (boards.FindByPrivateCode(request.Code) is not { } board)
        {
            await NotFound(context, "upload");
            return;
        }
        if (!BoardEntryRules.TryReadName(request.NameSegment, options.MaxNameLength, out string name, out string problem, out string reason))
        {
            log.RefusedUpload(board.Id, problem);
            await Refuse(context, problem, reason);
            return;
        }
        if (!BoardEntryRules.TryReadScore(request.ScoreSegment, out int score))
        {
            problem = "the score is not a 32-bit whole number";
            if (log.IsEnabled(LogLevel.Information))
            {
                log.RefusedUploadFor(board.Id, BoardEntryRules.ForLog(name), problem);
            }
            await Refuse(context, problem, "score");
            return;
        }
        try
        {
            await writer.SubmitAsync(new ScoreEntry(board.Id, name, score, time.GetUtcNow().ToUnixTimeMilliseconds()), context.RequestAborted);
        }
        catch (StoreUnavailableException)
        {
            // The writer has logged why (once per cause and interval).
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            metrics.Request("upload", StatusCodes.Status503ServiceUnavailable);
            return;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client left while the upload waited for room in the queue; it was not stored.
            return;
        }
        metrics.Request("upload", StatusCodes.Status200OK);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = TextPlain;
        await context.Response.WriteAsync("OK");
    }

    private Task NotFound(HttpContext context, string kind)
    {
        metrics.Refusal(kind == "other" ? "unknown_path" : "unknown_code");
        metrics.Request(kind, StatusCodes.Status404NotFound);
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private Task Refuse(HttpContext context, string problem, string reason)
    {
        metrics.Refusal(reason);
        metrics.Request("upload", StatusCodes.Status400BadRequest);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = TextPlain;
        return context.Response.WriteAsync(problem);
    }

    private static string RawTarget(HttpContext context) =>
        context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
}
