using Kestrel.Engine;

namespace Kestrel;

/// <summary>A data request's begin, finish or fail handler; the request is none for a begin handler of a first start.</summary>
public delegate void DataTaskEvent(WebRequestDataTask task, WebRequest? request);
