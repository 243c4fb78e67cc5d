namespace Corvenet.Services.Web.Api;

/// <summary>Handles one admin API request; runs on the thread of the connection it arrived on.</summary>
public delegate void ApiMessageHandler(ApiMessage message);
