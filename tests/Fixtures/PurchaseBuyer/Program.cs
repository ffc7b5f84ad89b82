using Lagoon.PurchaseBuyer;

// The game's purchasing in a process of its own, to be killed: it buys coin packs from the desktop store over the
// given data folder and reports each grant once its completion has run.
return Buyer.Run(args);
