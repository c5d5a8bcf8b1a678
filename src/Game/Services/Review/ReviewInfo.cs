namespace Whiskerfling.Game.Services.Review;

/// <summary>What a review flow request hands to the launch.</summary>
public sealed class ReviewInfo;
