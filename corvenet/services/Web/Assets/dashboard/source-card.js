components.sourceCard = (function () {
  var template = document.createElement("template");
  template.innerHTML = String.raw`#vueComponentTemplate`;

  // Every value goes in as text: a report is what a server says about itself, never markup for this page.
  function fill(body, report) {
    if (!report || typeof report !== "object") {
      var row = body.insertRow();
      var cell = row.insertCell();
      cell.colSpan = 2;
      cell.className = "text-muted";
      cell.textContent = "no report";
      return;
    }
    Object.keys(report).forEach(function (key) {
      var line = body.insertRow();
      var name = document.createElement("th");
      name.textContent = key;
      line.appendChild(name);
      line.insertCell().textContent = String(report[key]);
    });
  }

  return function (id, system, server) {
    var card = template.content.firstElementChild.cloneNode(true);
    card.querySelector("[data-slot=title]").textContent = id;
    fill(card.querySelector("[data-slot=system]"), system);
    fill(card.querySelector("[data-slot=server]"), server);
    return card;
  };
})();
