// Polls three JSON views every three seconds and shows one card per source id. The code put in
// place of the two names below fills the components object, so it must run before the first
// refresh draws. Once all three answers are in, the cards are rebuilt from scratch.
(function () {
  "use strict";
  var components = {};
  __CvnSourceCard__
  __CvnModuleList__

  var refreshMs = 3000;

  function load(path) {
    return fetch(path, { credentials: "same-origin", cache: "no-store" }).then(function (answer) {
      if (!answer.ok) { throw new Error(path + ": " + answer.status); }
      return answer.json();
    });
  }

  function ids(systems, servers, modules) {
    var seen = {};
    [systems, servers, modules].forEach(function (map) {
      // An id found in just one map still gets a card; a null map counts as empty.
      Object.keys(map || {}).forEach(function (id) { seen[id] = true; });
    });
    return Object.keys(seen).sort();
  }

  function render(systems, servers, modules) {
    var root = document.getElementById("cvn-sources");
    var list = ids(systems, servers, modules);
    document.getElementById("cvn-empty").hidden = list.length > 0;
    root.replaceChildren();
    list.forEach(function (id) {
      var card = components.sourceCard(id, (systems || {})[id], (servers || {})[id]);
      card.querySelector("[data-slot=modules]").appendChild(components.moduleList((modules || {})[id]));
      root.appendChild(card);
    });
    document.getElementById("cvn-updated").textContent = "updated " + new Date().toLocaleTimeString();
  }

  function refresh() {
    // One failed load skips the redraw, so the earlier cards stay.
    Promise.all([load("get-system-info"), load("get-server-info"), load("get-modules-info")])
      .then(function (all) { render(all[0], all[1], all[2]); })
      .catch(function (error) { document.getElementById("cvn-updated").textContent = "not updated: " + error.message; });
  }

  refresh();
  setInterval(refresh, refreshMs);
})();
