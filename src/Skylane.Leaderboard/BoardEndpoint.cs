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
internal sealed class BoardEndpoint(BoardRegistry boards, UploadWriter writer, BoardServiceOptions options, TimeProvider time, ILogger<BoardEndpoint> log)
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
            return Task.CompletedTask;
        }
        BoardRequest request = BoardRequest.Parse(RawTarget(context), options.BasePath);
        return request.Kind switch
        {
            BoardRequestKind.Board => SendBoardAsync(context, request),
            BoardRequestKind.Upload => UploadAsync(context, request),
            _ => NotFound(context),
        };
    }

    private async Task SendBoardAsync(HttpContext context, BoardRequest request)
    {
        if (boards.FindByPublicCode(request.Code) is not { } board)
        {
            await NotFound(context);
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
        catch (Exception ex)
        {
            log.LogError("Leaderboard: board {Board} could not be read: {Error}", board.Id, ex.Message);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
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
            await NotFound(context);
            return;
        }
        if (!BoardEntryRules.TryReadName(request.NameSegment, options.MaxNameLength, out string name, out string problem))
        {
            log.LogInformation("Leaderboard: refused an upload to board {Board}: {Problem}", board.Id, problem);
            await Refuse(context, problem);
            return;
        }
        if (!BoardEntryRules.TryReadScore(request.ScoreSegment, out int score))
        {
            problem = "the score is not a 32-bit whole number";
            log.LogInformation("Leaderboard: refused an upload to board {Board} for {Name}: {Problem}", board.Id, BoardEntryRules.ForLog(name), problem);
            await Refuse(context, problem);
            return;
        }
        try
        {
            await writer.SubmitAsync(new ScoreEntry(board.Id, name, score, time.GetUtcNow().ToUnixTimeMilliseconds()), context.RequestAborted);
        }
        catch (StoreUnavailableException)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client left while the upload waited for room in the queue; it was not stored.
            return;
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = TextPlain;
        await context.Response.WriteAsync("OK");
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private static Task Refuse(HttpContext context, string problem)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = TextPlain;
        return context.Response.WriteAsync(problem);
    }

    private static string RawTarget(HttpContext context) =>
        context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
}
