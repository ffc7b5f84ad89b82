using Lagoon.AnalyticsSender;

// The game's own-server queue in a process of its own, to be killed: "send" stores events and reports each once
// SendEvent has returned; "drain" stores a few more and waits until the queue is empty.
return QueueSender.Run(args);
