namespace VantorGames;

/// <summary>What the store's review service answers.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    /// <summary>This machine has no store client with a review sheet.</summary>
    ServiceUnavailable = 1,
    /// <summary>The sheet was asked for without a token (the request before it failed, or the token was used).</summary>
    NoReviewToken = 2,
    /// <summary>The player closed the sheet or the service refused it this time.</summary>
    Refused = 3,
}

/// <summary>A token for one showing of the store's review sheet.</summary>
public sealed class ReviewToken;

/// <summary>An answer of the review service that comes later: done, with a token or an error.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public ReviewToken? Token { get; private set; }

    public void Complete(ReviewErrorCode error, ReviewToken? token = null)
    {
        Error = error;
        Token = token;
        IsDone = true;
    }

    public static ReviewOperation Done(ReviewErrorCode error, ReviewToken? token = null)
    {
        var op = new ReviewOperation();
        op.Complete(error, token);
        return op;
    }
}

/// <summary>The store's in-app review service: a token first, then the sheet shown with it.</summary>
public interface IReviewService
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewToken? token);
}

/// <summary>The desktop has no store client with a review sheet: every request says so.</summary>
public sealed class DesktopReviewService : IReviewService
{
    public ReviewOperation RequestReviewFlow() => ReviewOperation.Done(ReviewErrorCode.ServiceUnavailable);

    public ReviewOperation LaunchReviewFlow(ReviewToken? token) =>
        ReviewOperation.Done(token is null ? ReviewErrorCode.NoReviewToken : ReviewErrorCode.ServiceUnavailable);
}
